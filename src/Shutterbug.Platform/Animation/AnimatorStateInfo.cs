namespace Shutterbug.Platform.Animation;

/// <summary>What a layer is playing: the state's name hashes, its normalized time (counting loops) and length.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name)
    {
        var h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }
}
