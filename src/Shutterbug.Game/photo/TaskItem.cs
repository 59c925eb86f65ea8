namespace Shutterbug.Game.Photo;

/// <summary>Kinds of photographable things. The names double as icon sprite names and log words.</summary>
public enum TaskItem
{
    Tree = 0,
    Pigeon = 1,
    Pig = 2,
    Cat = 3,
    Parrot = 4,
    Dog = 5,
    Turtle = 6,
    YellowCar = 7,
    RedCar = 8,
    Man = 9,
    Woman = 10,
}
