using System.Numerics;
using System.Text;

namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// A floating reward text ("+$500", "+200RP") on a world-space canvas: over its <see cref="Period"/>
/// it rises <see cref="Distance"/> (easing out), fades in over the first half and out over the
/// second, grows to <see cref="Scale"/> times its size when that is above 0, and then goes back to
/// the recycler. A dark copy behind the text keeps it readable over bright streets.
/// </summary>
public sealed class RewardEffect : Component, IRecyclable
{
    public float Period = 2f;
    public float Distance = 3f;
    public string Value = "";
    /// <summary>Final size factor; 0 or less: the text keeps its size.</summary>
    public float Scale;
    /// <summary>Text colour; its alpha is replaced by the fade.</summary>
    public Color Color = Color.White;
    public TextLabel? Text;
    /// <summary>The dark copy drawn behind <see cref="Text"/>, in step with it.</summary>
    public TextLabel? Shadow;
    public float ShadowAlpha = 0.8f;

    private float _elapsedTime;
    private Vector3 _startPosition;
    private Vector3 _startScale = Vector3.One;
    private bool _setUp;
    private Canvas? _canvas;

    public float ElapsedTime => _elapsedTime;
    public Vector3 StartPosition => _startPosition;
    public Vector3 StartScale => _startScale;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Text ??= GameObject.Find("Text")?.GetComponent<TextLabel>();
        Shadow ??= GameObject.Find("Shadow")?.GetComponent<TextLabel>();
        if (Text != null) _startScale = Text.Transform.LocalScale;
        _setUp = true;
        Restart();
    }

    public void Reuse()
    {
        if (!_setUp) return;
        Restart();
    }

    public void Recycle() { }

    private void Restart()
    {
        _elapsedTime = 0;
        _startPosition = Transform.Position;
        SetTextScale(_startScale);
        SetAlpha(0f);
    }

    /// <summary>Shows <see cref="Value"/> in <see cref="Color"/>, facing the main camera.</summary>
    public void Play()
    {
        if (Text != null) Text.Text = Value;
        if (Shadow != null) Shadow.Text = WithoutColours(Value);
        SetAlpha(Alpha(_elapsedTime, Period));
        var camera = Camera.FindMain(World);
        if (_canvas != null)
        {
            _canvas.RenderMode = RenderMode.WorldSpace;
            if (camera != null) _canvas.WorldCamera = camera;
        }
        if (camera != null)
        {
            var ct = camera.Transform;
            Transform.Rotation = MathUtil.LookRotation(-ct.Forward, ct.Up);
        }
    }

    protected override void Update()
    {
        _elapsedTime += World.Time.DeltaTime;
        if (_elapsedTime > Period)
        {
            GameObject.Recycle();
            return;
        }
        SetAlpha(Alpha(_elapsedTime, Period));
        var p = _startPosition;
        p.Y += TweenFunctions.EaseOutCirc(_elapsedTime, 0f, Distance, Period);
        Transform.Position = p;
        if (Scale > 0) SetTextScale(_startScale * TweenFunctions.Linear(_elapsedTime, 1f, Scale, Period));
    }

    /// <summary>sin(π t / period): the ease-out sine to the middle of the life, and its mirror after it.</summary>
    public static float Alpha(float t, float period)
    {
        float half = period * 0.5f;
        return TweenFunctions.EaseOutSine(MathF.Min(t, period - t), 0f, 1f, half);
    }

    private void SetAlpha(float alpha)
    {
        if (Text != null) Text.Color = new Color(Color.R, Color.G, Color.B, alpha);
        if (Shadow != null) Shadow.Color = new Color(0f, 0f, 0f, ShadowAlpha * alpha);
    }

    private void SetTextScale(Vector3 scale)
    {
        if (Text != null) Text.Transform.LocalScale = scale;
        if (Shadow != null) Shadow.Transform.LocalScale = scale;
    }

    /// <summary>The text with its colour tags taken out, so the shadow stays one dark colour.</summary>
    public static string WithoutColours(string text)
    {
        if (text.IndexOf("color", StringComparison.OrdinalIgnoreCase) < 0) return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (tag.StartsWith("color", StringComparison.OrdinalIgnoreCase) || tag.StartsWith("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }
}
