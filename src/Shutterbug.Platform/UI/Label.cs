using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>
/// Rich text in a rectangle: wrapped at the rect's width, aligned inside it, with inline sprites from
/// a sprite set. The layout is rebuilt only when the text, its style, the width or the font change.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 36;
    private bool _bold;
    private bool _wordWrap = true;
    private float _lineSpacing = 1f;
    private HorizontalAlignment _hAlign = HorizontalAlignment.Left;
    private VerticalAlignment _vAlign = VerticalAlignment.Top;
    private SpriteSet? _spriteSet;

    private TextLayout? _layout;
    private int _version;
    private int _layoutVersion = -1;
    private int _layoutMetricsVersion = -1;
    private float _layoutWidth = float.NaN, _layoutHeight = float.NaN;
    private SpriteSet? _layoutSprites;

    public Label() => RaycastTarget = false;

    public string Text { get => _text; set { if (_text != value) { _text = value ?? ""; _version++; } } }

    /// <summary>Most visible characters any label lays out; beyond, the text ends in an ellipsis rather than flood the screen.</summary>
    public const int MaxCharacters = 2000;
    public float FontSize { get => _fontSize; set { _fontSize = value; _version++; } }
    public bool Bold { get => _bold; set { _bold = value; _version++; } }
    public bool WordWrap { get => _wordWrap; set { _wordWrap = value; _version++; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _version++; } }
    public HorizontalAlignment HorizontalAlignment { get => _hAlign; set { _hAlign = value; _version++; } }
    public VerticalAlignment VerticalAlignment { get => _vAlign; set { _vAlign = value; _version++; } }

    /// <summary>Sprites for <c>&lt;sprite name=…&gt;</c>; <see cref="SpriteSet.Default"/> when unset.</summary>
    public SpriteSet? SpriteSet { get => _spriteSet; set { _spriteSet = value; _version++; } }

    /// <summary>The current layout of the text in the label's rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            var r = RectTransform.Rect;
            var sprites = _spriteSet ?? SpriteSet.Default;
            if (_layout is null || _layoutVersion != _version || _layoutMetricsVersion != TextMetrics.Version ||
                _layoutWidth != r.Width || _layoutHeight != r.Height || !ReferenceEquals(_layoutSprites, sprites))
            {
                _layout = TextLayout.Build(RichText.Truncate(_text, MaxCharacters), new TextStyle(_fontSize, _bold, Color.White, false), r.Width, r.Height,
                    _wordWrap, _hAlign, _vAlign, _lineSpacing, sprites, TextMetrics.Current, _layout);
                _layoutVersion = _version;
                _layoutMetricsVersion = TextMetrics.Version;
                _layoutWidth = r.Width;
                _layoutHeight = r.Height;
                _layoutSprites = sprites;
            }
            return _layout;
        }
    }
}
