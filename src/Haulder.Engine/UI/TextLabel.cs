/*
 * Draws styled text in a rectangle and reports the size the text would like. Setters that affect
 * measuring raise a settings version, and each cached result stores the version it was built from,
 * so work is redone only when a later read finds its key stale. Parsing turns the raw text into
 * display characters and spans; Refresh breaks these into lines for the current rectangle, and
 * Populate places those lines and adds each run to the draw list. Preferred sizes take a separate
 * path through a second layout and ignore best fit. Callers need no set order, since each read
 * brings what it needs up to date.
 */
namespace Haulder.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label: rich text (<see cref="RichText"/>), one of nine alignments, word wrapping, and
/// best fit (the largest whole size between <see cref="MinSize"/> and <see cref="MaxSize"/> at
/// which the text fits its rectangle). Measured through <see cref="UIScreen.FontMetrics"/>.
/// Parsing and line breaking happen when something changes, not every frame.
/// </summary>
public sealed class TextLabel : Graphic, ILayoutSource
{
    private string _text = "";
    private float _fontSize = 32f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _bold;
    private bool _richText = true;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Overflow;
    private bool _bestFit;
    private float _minSize = 10f, _maxSize = 64f;
    private float _lineSpacing = 1f;

    private int _settingsVersion;
    /// <summary>
    /// Starts unequal to the settings version, which begins at 0, so the first read parses.
    /// </summary>
    private int _parsedVersion = -1;
    private string _display = "";
    private readonly List<TextSpan> _spans = new();

    private readonly TextLayout _layout = new();
    /// <summary>
    /// Scratch layout for preferred sizes and the best-fit search. It is separate from the drawn
    /// layout so that measuring at another size or width leaves the drawn lines alone.
    /// </summary>
    private readonly TextLayout _measure = new();
    private (int settings, int screen, float w, float h) _layoutKey = (-1, -1, -1, -1);
    private (int settings, int screen) _prefWidthKey = (-1, -1);
    private float _prefWidth;
    private (int settings, int screen, float hint) _prefHeightKey = (-1, -1, -1);
    private float _prefHeight;
    private float _fitted;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Changed();
        }
    }

    /// <summary>Size in canvas units (the height of a line of capitals and descenders, roughly).</summary>
    public float FontSize { get => _fontSize; set { if (value == _fontSize) return; _fontSize = MathF.Max(0.5f, value); Changed(); } }
    /// <summary>
    /// Does not raise the version: alignment is applied in Populate to finished lines, so neither
    /// line breaks nor preferred sizes depend on it.
    /// </summary>
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    public bool Bold { get => _bold; set { if (value == _bold) return; _bold = value; Changed(); } }
    public bool RichText { get => _richText; set { if (value == _richText) return; _richText = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set { if (value == _horizontal) return; _horizontal = value; Changed(); } }
    /// <summary>Truncate drops lines that do not fit in the rectangle; overflow draws them past it.</summary>
    public VerticalWrapMode VerticalOverflow { get => _vertical; set { if (value == _vertical) return; _vertical = value; Changed(); } }
    public bool BestFit { get => _bestFit; set { if (value == _bestFit) return; _bestFit = value; Changed(); } }
    /// <summary>
    /// Held at 1 or more. It may exceed MaxSize, because Refresh puts the two in order.
    /// </summary>
    public float MinSize { get => _minSize; set { _minSize = MathF.Max(1, value); Changed(); } }
    public float MaxSize { get => _maxSize; set { _maxSize = MathF.Max(1, value); Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }

    /// <summary>
    /// Makes the label's cached keys stale and also dirties the layout pass, since a new preferred
    /// size can move parents and siblings.
    /// </summary>
    private void Changed()
    {
        _settingsVersion++;
        UILayout.MarkDirty();
    }

    /// <summary>The characters shown, without markup.</summary>
    public string DisplayText { get { Parse(); return _display; } }

    /// <summary>The style spans of <see cref="DisplayText"/>.</summary>
    public IReadOnlyList<TextSpan> Spans { get { Parse(); return _spans; } }

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout Layout { get { Refresh(RectTransform.CanvasRect); return _layout; } }

    /// <summary>The size drawn at: <see cref="FontSize"/>, or the best fit.</summary>
    public float FittedSize { get { Refresh(RectTransform.CanvasRect); return _fitted; } }

    public float PreferredWidth => GetPreferredSize(0, -1);
    public float PreferredHeight => GetPreferredSize(1, RectTransform.CanvasRect.Width);

    private void Parse()
    {
        if (_parsedVersion == _settingsVersion) return;
        _display = UI.RichText.Parse(_text, _richText, _spans);
        _parsedVersion = _settingsVersion;
    }

    public float GetPreferredSize(int axis, float widthHint)
    {
        Parse();
        var metrics = UIScreen.FontMetrics;
        if (axis == 0)
        {
            // The width hint is left out of this key because the preferred width is measured
            // without wrapping: it is the longest line between line feeds.
            var key = (_settingsVersion, UIScreen.Version);
            if (key != _prefWidthKey)
            {
                _measure.Build(_display, _spans, _fontSize, _fontSize, _bold, float.PositiveInfinity, _lineSpacing, metrics);
                _prefWidth = _measure.Width;
                _prefWidthKey = key;
            }
            return _prefWidth;
        }
        // Hints of 0 or less, such as the default -1, mean no wrapping. In overflow mode they all
        // become infinity, so one cached height serves every hint.
        float wrapWidth = _horizontal == HorizontalWrapMode.Wrap && widthHint > 0 ? widthHint : float.PositiveInfinity;
        var hkey = (_settingsVersion, UIScreen.Version, wrapWidth);
        if (hkey != _prefHeightKey)
        {
            _measure.Build(_display, _spans, _fontSize, _fontSize, _bold, wrapWidth, _lineSpacing, metrics);
            _prefHeight = _measure.Height;
            _prefHeightKey = hkey;
        }
        return _prefHeight;
    }

    private void Refresh(Rect rect)
    {
        var key = (_settingsVersion, UIScreen.Version, rect.Width, rect.Height);
        if (key == _layoutKey) return;
        _layoutKey = key;
        Parse();
        var metrics = UIScreen.FontMetrics;
        bool wrap = _horizontal == HorizontalWrapMode.Wrap;
        // Build reads a width of 0 as "no wrapping", so an empty rectangle gets a tiny positive
        // width to keep wrapping on.
        float maxWidth = wrap ? MathF.Max(0.001f, rect.Width) : float.PositiveInfinity;
        float size = _fontSize;
        if (_bestFit)
        {
            // Rounds inwards to whole sizes, so limits of 10.5 and 64.9 search 11 to 64.
            int lo = (int)MathF.Ceiling(MathF.Min(_minSize, _maxSize)), hi = (int)MathF.Floor(MathF.Max(_minSize, _maxSize));
            while (lo < hi)
            {
                // Rounds up so the search ends: with 10 and 11 left it tries 11, while rounding
                // down would try 10 and, on a fit, repeat forever.
                int mid = (lo + hi + 1) / 2;
                _measure.Build(_display, _spans, mid, _fontSize, _bold, maxWidth, _lineSpacing, metrics);
                // Wrapped text is judged by height alone, since Build already keeps it to the
                // width. The 0.01 absorbs float rounding.
                bool fits = _measure.Height <= rect.Height + 0.01f && (wrap || _measure.Width <= rect.Width + 0.01f);
                // Relies on larger text needing at least as much room. From 10 to 64 the first try
                // is 37, leaving 37 to 64 or 10 to 36. If nothing fits, the lower limit is used.
                if (fits) lo = mid; else hi = mid - 1;
            }
            size = lo;
            _prefHeightKey = (-1, -1, -1); // the measuring layout was reused
        }
        _fitted = size;
        _layout.Build(_display, _spans, size, _fontSize, _bold, maxWidth, _lineSpacing, metrics);
    }

    protected internal override void Populate(UIDrawList list, Rect rect)
    {
        Refresh(rect);
        var lines = _layout.Lines;
        if (lines.Count == 0) return;
        var metrics = UIScreen.FontMetrics;
        int visible = lines.Count;
        float blockHeight = _layout.Height;
        if (_vertical == VerticalWrapMode.Truncate)
        {
            // Counts leading lines whose bottom is inside the rectangle: three 40-unit lines in a
            // height of 100 end at 40, 80 and 120, so two show and the block is 80 high.
            visible = 0;
            while (visible < lines.Count && lines[visible].Top + lines[visible].Height <= rect.Height + 0.01f) visible++;
            blockHeight = visible > 0 ? lines[visible - 1].Top + lines[visible - 1].Height : 0;
        }
        float h = _alignment.Horizontal();
        // Y grows upwards. An 80-unit block centred in a rectangle of height 100 starts 10 below
        // its top; a 140-unit block has negative free space and starts 20 above it.
        float top = rect.YMax - (rect.Height - blockHeight) * _alignment.FromTop();
        var color = DrawColor;
        var runs = _layout.Runs;
        for (int li = 0; li < visible; li++)
        {
            var line = lines[li];
            float x0 = rect.X + (rect.Width - line.Width) * h;
            float baseline = top - line.Top - line.Baseline;
            for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = runs[ri];
                // Lifts the box by the run's own baseline, so runs of different sizes on a line
                // share one baseline.
                float boxTop = baseline + metrics.Baseline(run.Size);
                float boxHeight = metrics.LineHeight(run.Size);
                // A run's own colour replaces the label's, but its alpha is still multiplied by
                // the label's, so fading the label fades coloured runs too.
                var c = run.HasColor ? new Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A * Color.A) * StateTint : color;
                list.AddText(_display, run.Start, run.Length, new Rect(x0 + run.X, boxTop - boxHeight, run.Width, boxHeight), run.Size, c, run.Bold);
            }
        }
    }

    public override string ToString() => $"{Name} (TextLabel \"{_text}\")";
}
