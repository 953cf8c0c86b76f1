/*
 * Drives sharing on the game-over screen, from the click to the saved file. SharePanel.Show
 * decides whether the card appears; OnShare then either shares the top photograph directly or
 * opens ScreenCapturesSelectController. Both routes end in the static ShareCapture, which
 * decorates, saves, builds the text and shares, and a success comes back to ShowSaved on the card.
 * The two components hold no choice of their own: the chosen photograph is the last one in
 * ScreenCapturesManager's list, and Select moves it there. Build creates both and links them to
 * each other.
 */
using System.Numerics;
using Events = Haulder.Game.Services.Analytics.AnalyticsController;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Services.Captures;

/// <summary>
/// The share card of the game-over screen: the run's top photograph and a Share button, shown
/// when both captures and sharing are on and the run has a photograph. With several photographs
/// Share opens the chooser; with one it shares it at once. After a share the card names the saved
/// file and offers to open its folder.
/// </summary>
public sealed class SharePanel : Component
{
    public const string PhotoPath = "PhotoFrame/PhotoFrame/RawImage";

    public GameObject? Card;
    public RawImage? Photo;
    public TextLabel? SavedText;
    public GameObject? OpenFolderButton;
    public ScreenCapturesSelectController? Chooser;
    public object? ButtonSound = GameSounds.ButtonClick;

    /// <summary>
    /// The kept file of the last successful share since the card was shown; null until then, and
    /// OpenFolder does nothing while it is null.
    /// </summary>
    private string? _savedPath;

    public string? SavedPath => _savedPath;
    public bool IsShown => Card != null && Card.ActiveSelf;

    private static ScreenCapturesManager? Captures => ScreenCapturesManager.Instance;
    private static ShareController? Sharing => ShareController.Instance;

    protected override void OnEnable() => Show();

    /// <summary>Shows the card for the run's photographs, or hides it when there is nothing to share.</summary>
    public void Show()
    {
        _savedPath = null;
        if (SavedText != null) SavedText.GameObject.SetActive(false);
        OpenFolderButton?.SetActive(false);
        var captures = Captures;
        var sharing = Sharing;
        var top = captures?.GetTopCapture();
        // Both IsEnabled calls may also read late remote settings. The null tests come first
        // because the calls after them depend on them, and the ! marks further down rely on this
        // flag.
        bool on = captures != null && sharing != null && captures.IsEnabled() && sharing.IsEnabled() && top != null;
        Card?.SetActive(on);
        if (!on) return;
        if (Photo != null) Photo.Texture = top!.Texture;
        Events.LogEvent("GamePlay.Share.Shown", Params(top!, ("CapturesCount", captures!.GetCaptures().Count)));
    }

    /// <summary>
    /// Puts the event's own values first and then the type and total priority, so the card's and
    /// the chooser's events describe a photograph alike.
    /// </summary>
    internal static AnalyticsParam[] Params(ScreenCapture c, params (string Name, object Value)[] more)
    {
        var list = more.Select(m => new AnalyticsParam(m.Name, m.Value)).ToList();
        list.Add(new AnalyticsParam("CaptureType", c.Type.ToString()));
        list.Add(new AnalyticsParam("CapturePriority", c.GlobalPriority));
        return list.ToArray();
    }

    public void OnShare()
    {
        AudioManager.Play(ButtonSound, 1f);
        var captures = Captures;
        var top = captures?.GetTopCapture();
        if (captures == null || top == null) return;
        // Without a chooser the top photograph is shared at once, even when there are several.
        if (captures.GetCaptures().Count > 1 && Chooser != null)
        {
            Chooser.Show();
            return;
        }
        // Logged before the attempt, while the Done event comes from the share's callback; a
        // failed share therefore leaves a Started without a Done.
        Events.LogEvent("GamePlay.Share.SingleCapture.Started", Params(top));
        var result = ShareCapture(top, "GamePlay.Share.SingleCapture.Done");
        if (result != null) ShowSaved(result.Value.Target);
    }

    /// <summary>Decorates, saves and shares <paramref name="capture"/>; failures are logged and answer null.</summary>
    internal static ShareResult? ShareCapture(ScreenCapture capture, string doneEvent)
    {
        var sharing = Sharing;
        if (sharing == null) return null;
        try
        {
            // A photograph taken without a main camera has no texture; the throw sends that case
            // to the same log and null answer as a failed save.
            var decorated = sharing.DecorateScreenCapture(capture) ?? throw new InvalidOperationException("the photograph has no picture");
            string path = ScreenCapturesManager.SaveToFile(decorated);
            // May be null when there is no game controller; GetShareText then counts the run's
            // amounts as zero.
            var status = GameController.Instance?.GetLevelStatus();
            string text = sharing.GetShareText(sharing.GetShareTextTemplate(capture), capture, status);
            return sharing.ShareTextAndImage(text, path, r =>
                Events.LogEvent(doneEvent, Params(capture, ("ShareResult", r.Result), ("ShareTarget", r.Target))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Sharing the {capture.Type} photograph failed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Called after a direct share and after one from the chooser, with the path of the kept copy.
    /// </summary>
    public void ShowSaved(string path)
    {
        _savedPath = path;
        if (SavedText != null)
        {
            SavedText.Text = "Saved " + path + "; the text is on the clipboard.";
            SavedText.GameObject.SetActive(true);
        }
        OpenFolderButton?.SetActive(true);
    }

    public void OpenFolder()
    {
        AudioManager.Play(ButtonSound, 1f);
        // The folder comes from the saved path and not from a setting, so it is the one the file
        // was really written to.
        string? folder = _savedPath != null ? Path.GetDirectoryName(_savedPath) : null;
        if (folder != null) Application.OpenFolder(folder);
    }

    /// <summary>The card on the left of the game-over screen and the chooser over it.</summary>
    public static SharePanel Build(GameObject gameOver)
    {
        var holder = UIFactory.Element("Share", gameOver);
        holder.Rect().Stretch();
        // The strip beside the middle panel is (1920 - 1100) / 2 = 410 units wide; a card of 360
        // leaves 50, split by the offset of 25 below.
        var card = ScreenKit.Panel(holder, "ShareCard", new Vector2(360, 540));
        // Left of the game-over panel, which takes the middle 1100 of the 1920 units.
        ScreenKit.Pin(card, new Vector2(0f, 0.5f), new Vector2(360, 540), new Vector2(25, 20));
        ScreenKit.Pin(ScreenKit.Label(card, "Heading", "<b>Best moment</b>", ScreenKit.BodySize, TextAnchor.MiddleCenter, new Vector2(340, 50), ScreenKit.Accent),
            new Vector2(0.5f, 1f), new Vector2(340, 50), new Vector2(0, -20));
        // 320 by 180 has the 16:9 shape of the 1920 by 1080 photographs.
        var photo = Frame(card, new Vector2(320, 180));
        ScreenKit.Pin(photo.Frame, new Vector2(0.5f, 1f), new Vector2(320, 180), new Vector2(0, -84));
        // Read as gaps from the card's bottom edge, the offsets stack the lower half: folder
        // button 14 to 70, saved text 74 to 170, Share 186 to 262. The photo ends at 540 - 84 -
        // 180 = 276, so a taller element needs the others moved.
        var share = ScreenKit.Button(card, "ShareButton", "Share", new Vector2(300, 76), P.ColorNames.Green);
        ScreenKit.Pin(share, new Vector2(0.5f, 0f), new Vector2(300, 76), new Vector2(0, 186));
        var saved = ScreenKit.Label(card, "SavedText", "", ScreenKit.SmallSize - 8, TextAnchor.MiddleCenter, new Vector2(340, 96), ScreenKit.DimText);
        ScreenKit.Pin(saved, new Vector2(0.5f, 0f), new Vector2(340, 96), new Vector2(0, 74));
        var open = ScreenKit.Button(card, "OpenFolderButton", "Open folder", new Vector2(260, 56), P.ColorNames.LightGray, ScreenKit.SmallSize);
        ScreenKit.Pin(open, new Vector2(0.5f, 0f), new Vector2(260, 56), new Vector2(0, 14));

        var chooser = ScreenCapturesSelectController.Build(holder);
        // The fields are filled before the component is attached, so an OnEnable that runs on
        // attaching already finds its card and chooser.
        var panel = holder.AddComponent(new SharePanel
        {
            Card = card,
            Photo = photo.Picture,
            SavedText = saved,
            OpenFolderButton = open.GameObject,
            Chooser = chooser,
        });
        // The link back can only be made now, since the panel needed the chooser first; the
        // chooser uses it to report the saved file and refresh the card's photo.
        chooser.Panel = panel;
        share.OnClick.AddListener(panel.OnShare);
        open.OnClick.AddListener(panel.OpenFolder);
        // Starts hidden; Show turns the card on when there is something to share.
        card.SetActive(false);
        return panel;
    }

    /// <summary>"PhotoFrame/PhotoFrame/RawImage": a white edge, a dark mat and the picture.</summary>
    internal static (GameObject Frame, GameObject Edge, RawImage Picture) Frame(GameObject parent, Vector2 size)
    {
        // The outer element sets the size and the other two stretch to it, so callers size and
        // place only Frame. Edge is handed out as well because the chooser recolours it to mark
        // the selection.
        var frame = UIFactory.Element("PhotoFrame", parent);
        frame.Rect().SizeDelta = size;
        var edge = UIFactory.Image(frame, "PhotoFrame", Vector2.Zero, Color.White);
        edge.RectTransform.Stretch();
        var picture = UIFactory.Element("RawImage", edge.GameObject).AddComponent<RawImage>();
        // The inset of 6 on each side leaves the edge image visible as a border.
        picture.RectTransform.Stretch(6, 6, 6, 6);
        // Lets clicks pass through the picture to the edge, which the chooser's buttons use as
        // their target graphic.
        picture.RaycastTarget = false;
        return (frame, edge.GameObject, picture);
    }
}

/// <summary>
/// The chooser among the run's photographs: the chosen one large, every one small below it (the
/// chosen in a white frame, the others grey); Share shares the chosen one, Close goes back.
/// </summary>
public sealed class ScreenCapturesSelectController : Component
{
    public RawImage? LargeView;
    public Animator? LargeViewAnimator;
    public GameObject? Grid;
    public SharePanel? Panel;
    public object? ChangeSound = GameSounds.ButtonClick, ShareSound = GameSounds.GoBeep;

    private static readonly Color Unselected = new(0.2f, 0.2f, 0.2f);
    /// <summary>
    /// One pair for each small picture, in grid order, so Select can recolour the edges without
    /// rebuilding the grid.
    /// </summary>
    private readonly List<(ScreenCapture Capture, Image Edge)> _frames = new();

    public bool IsShown => GameObject.ActiveSelf;
    public int FrameCount => _frames.Count;

    /// <summary>
    /// Rebuilds the grid from the manager's present list and marks the top photograph, which is
    /// thus preselected: Share without a click on a small picture shares that one. With no
    /// photograph the sheet stays as it was.
    /// </summary>
    public void Show()
    {
        var captures = ScreenCapturesManager.Instance;
        var top = captures?.GetTopCapture();
        if (captures == null || top == null) return;
        GameObject.SetActive(true);
        if (LargeView != null) LargeView.Texture = top.Texture;
        // Emptied together with the grid, because the old pairs point at edges that are destroyed
        // next.
        _frames.Clear();
        if (Grid != null)
        {
            // Going from the last child down keeps the remaining indexes right even if a destroyed
            // child leaves the list at once.
            for (int i = Grid.Transform.ChildCount - 1; i >= 0; i--) Destroy(Grid.Transform.GetChild(i).GameObject);
            foreach (var capture in captures.GetCaptures())
            {
                var f = SharePanel.Frame(Grid, new Vector2(300, 169));
                f.Picture.Texture = capture.Texture;
                var edge = f.Edge.GetComponent<Image>()!;
                // Compared by reference, as two photographs can have the same type and priority.
                edge.Color = ReferenceEquals(capture, top) ? Color.White : Unselected;
                var button = f.Frame.AddComponent<Button>();
                button.TargetGraphic = edge;
                // A local of this pass, so each button's handler keeps its own photograph.
                var chosen = capture;
                button.OnClick.AddListener(() => Select(chosen));
                _frames.Add((capture, edge));
            }
        }
        Events.LogEvent("GamePlay.Share.SelectCapture.Shown", SharePanel.Params(top, ("CapturesCount", captures.GetCaptures().Count)));
    }

    /// <summary>Makes <paramref name="capture"/> the one to share.</summary>
    public void Select(ScreenCapture capture)
    {
        var captures = ScreenCapturesManager.Instance;
        if (captures == null) return;
        // Moves the photograph to the end of the manager's list, which is how Share and the card
        // find it later. The grid keeps its order until the next Show; only the edge colours
        // change.
        captures.MakeTop(capture);
        foreach (var (c, edge) in _frames) edge.Color = ReferenceEquals(c, capture) ? Color.White : Unselected;
        if (LargeView != null) LargeView.Texture = capture.Texture;
        LargeViewAnimator?.SetTrigger("Flash");
        AudioManager.Play(ChangeSound, 1f);
        Events.LogEvent("GamePlay.Share.SelectCapture.Change", SharePanel.Params(capture));
    }

    /// <summary>
    /// Shares whatever is on top, which is the last selection or the one preselected by Show. The
    /// sheet closes whether or not the share worked; after a failure the card simply shows no saved
    /// file.
    /// </summary>
    public void Share()
    {
        var top = ScreenCapturesManager.Instance?.GetTopCapture();
        if (top != null)
        {
            Events.LogEvent("GamePlay.Share.SelectCapture.Started", SharePanel.Params(top));
            var result = SharePanel.ShareCapture(top, "GamePlay.Share.SelectCapture.Done");
            if (result != null) Panel?.ShowSaved(result.Value.Target);
            // The selection may have changed which photograph is on top, so the card behind is
            // brought into line, also after a failed share.
            if (Panel?.Photo != null) Panel.Photo.Texture = top.Texture;
        }
        AudioManager.Play(ShareSound, 1f);
        Close();
    }

    public void Close() => GameObject.SetActive(false);

    public static ScreenCapturesSelectController Build(GameObject parent)
    {
        var sheet = UIFactory.Panel(parent, "ScreenCapturesSelect", new Color(0, 0, 0, 0.82f)).GameObject;
        sheet.Rect().Stretch();
        var large = SharePanel.Frame(sheet, new Vector2(960, 540));
        ScreenKit.Pin(large.Frame, new Vector2(0.5f, 1f), new Vector2(960, 540), new Vector2(0, -50));
        // Four frames of 300, the default limit of photographs, take 1200, and three gaps of 20
        // make 1260 of the 1300. Check this sum when changing the frame size or the limit.
        var grid = ScreenKit.Row(sheet, "Grid", new Vector2(1300, 170), 20);
        ScreenKit.Pin(grid, new Vector2(0.5f, 0f), new Vector2(1300, 170), new Vector2(0, 200));
        var share = ScreenKit.Button(sheet, "ShareButton", "Share this one", new Vector2(340, 80), P.ColorNames.Green);
        ScreenKit.Pin(share, new Vector2(0.5f, 0f), new Vector2(340, 80), new Vector2(-190, 90));
        var close = ScreenKit.Button(sheet, "CloseButton", "Close", new Vector2(240, 80), P.ColorNames.LightGray);
        ScreenKit.Pin(close, new Vector2(0.5f, 0f), new Vector2(240, 80), new Vector2(190, 90));
        var c = sheet.AddComponent(new ScreenCapturesSelectController
        {
            LargeView = large.Picture,
            LargeViewAnimator = large.Frame.AddComponent<Animator>(),
            Grid = grid,
        });
        share.OnClick.AddListener(c.Share);
        close.OnClick.AddListener(c.Close);
        // Hidden until OnShare calls Show, which activates it again.
        sheet.SetActive(false);
        return c;
    }
}
