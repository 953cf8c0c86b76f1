/*
 * Turns a location's JSON tour file into a sleeping tour in the scene. AddTo drives the work: it
 * reads the file, picks the script, places a sample object for each entry whose marker can be
 * found, then creates the LevelIntroController with its buttons and hands it to the game
 * controller. The file and script are checked before any object is made, so a tour refused at that
 * point leaves nothing behind. Samples are built by LookAlike, which copies only the meshes of a
 * template.
 */
using System.Numerics;
using System.Text.Json;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Tutorial;

/// <summary>
/// Builds a location's tour from its tour file (<c>&lt;Name&gt;.tour.json</c> beside the map): the
/// script it names and the samples the script points the camera at, each a look-alike (meshes
/// only: no body, no trigger, no behaviour) of a template, placed at a marker of the map.
/// </summary>
public static class LevelTour
{
    /// <summary>
    /// Template null gives an empty object that serves only as a point to look at. Index picks
    /// among the markers of the kind named by At and is ignored for "center". Offset is in world
    /// units along the world axes, and Yaw is in degrees, added to the marker's own.
    /// </summary>
    public sealed record Sample(string Name, string? Template, string At, int Index, Vector3 Offset, float Yaw);

    public sealed record TourFile(string Script, IReadOnlyList<Sample> Samples);

    /// <summary>
    /// The location name is used as it stands: "Park" gives Park.tour.json in the given folder, or
    /// in the location library's default folder when none is passed.
    /// </summary>
    public static string PathFor(string location, string? folder = null) =>
        Path.Combine(folder ?? LocationLibrary.DefaultFolder, location + ".tour.json");

    /// <summary>Reads a tour file; a missing or broken one is logged and answers null.</summary>
    public static TourFile? Read(string location, string? folder = null)
    {
        string path = PathFor(location, folder);
        if (!File.Exists(path)) { Log.Info($"{location} has no tour file ({path})."); return null; }
        // Only the listed exception types turn into a logged null; another type passes on to the
        // caller. A new check in Parse should therefore throw one of these, as the
        // InvalidDataException for a null name does.
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or InvalidOperationException or FormatException)
        {
            Log.Error($"The tour file {path} cannot be read; {location} plays without a tour: {e.Message}");
            return null;
        }
    }

    public static TourFile Parse(string json)
    {
        // Comments and trailing commas are accepted in tour files. The document is disposed on
        // return, so the records must hold plain strings and numbers and never a JsonElement.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        string script = root.TryGetProperty("script", out var s) ? s.GetString() ?? "" : "";
        var samples = new List<Sample>();
        // A file without "samples" still gives a valid tour, whose script simply has no sample
        // objects of its own.
        if (root.TryGetProperty("samples", out var list))
            foreach (var e in list.EnumerateArray())
            {
                string name = e.GetProperty("name").GetString() ?? throw new InvalidDataException("a sample without a name");
                string? template = e.TryGetProperty("template", out var t) ? t.GetString() : null;
                string at = e.TryGetProperty("at", out var a) ? a.GetString() ?? "center" : "center";
                int index = e.TryGetProperty("index", out var i) ? i.GetInt32() : 0;
                var offset = Vector3.Zero;
                // The file gives two numbers, x and z, and the height stays 0: [3, -2] becomes (3,
                // 0, -2).
                if (e.TryGetProperty("offset", out var o)) offset = new Vector3(o[0].GetSingle(), 0f, o[1].GetSingle());
                float yaw = e.TryGetProperty("yaw", out var y) ? y.GetSingle() : 0f;
                samples.Add(new Sample(name, template, at, index, offset, yaw));
            }
        return new TourFile(script, samples);
    }

    /// <summary>
    /// Adds the tour of <paramref name="context"/>'s location to its scene and hands it to
    /// <paramref name="controller"/>; null when the location has no usable tour.
    /// </summary>
    public static LevelIntroController? AddTo(LocationContext context, GameController controller, GuiController gui, string? folder = null)
    {
        var file = Read(context.Name, folder);
        if (file == null) return null;
        var script = LevelIntroScriptBase.ForName(file.Script);
        if (script == null) { Log.Error($"The tour of {context.Name} names an unknown script \"{file.Script}\"; no tour."); return null; }

        var world = context.Root.World;
        var root = new GameObject("LevelIntro", world);
        // Switched off before the samples and components are attached, so that they do not wake
        // while the tour is only being prepared.
        root.SetActive(false);
        foreach (var sample in file.Samples)
        {
            var at = Position(context.Map, sample);
            // A sample that cannot be placed costs only itself; the rest of the tour is still
            // built.
            if (at == null) { Log.Warn($"The tour sample \"{sample.Name}\" of {context.Name} stands at no marker \"{sample.At}\" #{sample.Index}; left out."); continue; }
            var go = sample.Template == null ? new GameObject(sample.Name, world) : LookAlike(sample.Template, sample.Name, world);
            go.Transform.SetParent(root.Transform, false);
            // The world position is set after parenting. The offset is not turned by the marker's
            // yaw, so [3, 0] moves the sample 3 along world x whichever way the marker faces.
            go.Transform.Position = at.Value.Position + sample.Offset;
            // Both yaws are degrees and are summed before the conversion to radians: a marker at
            // 90 with a sample yaw of -45 gives 45 degrees, about 0.785.
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (at.Value.Yaw + sample.Yaw) * MathF.PI / 180f);
        }

        var intro = root.AddComponent(new LevelIntroController
        {
            LevelIntroScript = root.AddComponent(script),
            Camera = context.Camera,
            Hud = gui,
            LocationName = context.Name,
            DropZoneCount = context.Map.TargetsOf(TargetKind.DropZone).Length,
        });
        // Its object sleeps until the tour plays; the scene's tour is known from the start.
        Singleton<LevelIntroController>.Claim(intro);
        // Needs the finished controller, because the buttons call its methods and it keeps
        // references to them.
        BuildButtons(gui.GameObject, intro);
        controller.Intro = intro;
        return intro;
    }

    /// <summary>
    /// Answers null when At names no marker kind or Index is out of range; AddTo then logs the
    /// sample and leaves it out.
    /// </summary>
    private static (Vector3 Position, float Yaw)? Position(LocationMap map, Sample s)
    {
        if (string.Equals(s.At, "center", StringComparison.OrdinalIgnoreCase))
        {
            // The middle of the map at ground height, facing yaw 0: bounds of 0 to 200 in x and
            // -50 to 50 in z give (100, 0, 0).
            var b = map.Bounds;
            return (new Vector3((b.MinX + b.MaxX) / 2f, 0f, (b.MinZ + b.MaxZ) / 2f), 0f);
        }
        // Dashes and underscores are dropped and case is ignored, so "drop-zone", "drop_zone" and
        // "DropZone" all name the same kind.
        if (!Enum.TryParse<TargetKind>(s.At.Replace("-", "").Replace("_", ""), true, out var kind)) return null;
        var targets = map.TargetsOf(kind);
        // With two markers of the kind, 0 and 1 are valid and 2 gives null.
        if (s.Index < 0 || s.Index >= targets.Length) return null;
        return (targets[s.Index].Position, targets[s.Index].YawDegrees);
    }

    /// <summary>
    /// The meshes of a template's copy, in a plain object: the copy is made under a hidden holder
    /// (so none of its behaviours wake) and thrown away.
    /// </summary>
    public static GameObject LookAlike(string templateName, string name, World world)
    {
        // Made before the template is looked up, so an unknown template still yields an object
        // with the expected name for the camera to find.
        var made = new GameObject(name, world);
        var template = FindTemplate(templateName);
        if (template == null) { Log.Warn($"The tour has no template \"{templateName}\"; \"{name}\" is left empty."); return made; }
        var holder = new GameObject("TourHolder", world);
        holder.SetActive(false);
        var copy = template.Instantiate(holder.Transform);
        // The argument true includes inactive objects; without it the search would miss the
        // renderers, since they sit under a switched-off holder.
        foreach (var r in copy.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null) continue;
            var part = new GameObject(r.GameObject.Name, world);
            part.Transform.SetParent(made.Transform, false);
            // The copy stands at the origin, so its world pose is the part's pose in the sample.
            part.Transform.LocalPosition = r.Transform.Position;
            part.Transform.LocalRotation = r.Transform.Rotation;
            // Parts become direct children of the sample, so the scales of the old parents must be
            // folded in: a mesh scaled 2 under a parent scaled 3 gets 6.
            part.Transform.LocalScale = r.Transform.LossyScale;
            var m = MeshRenderer.AddTo(part, r.Mesh, r.Material);
            // AddTo takes a single material; the full set is assigned afterwards so that a mesh
            // with several keeps them.
            m.Materials = r.Materials;
        }
        // Removed at once, so the full copy with its behaviours does not linger in the scene after
        // this call.
        GameObject.DestroyImmediate(holder);
        return made;
    }

    private static ObjectTemplate? FindTemplate(string name)
    {
        // Police names go to their own registry without the prefix: "Police_Sedan" asks it for
        // "Sedan".
        if (name.StartsWith("Police_", StringComparison.Ordinal)) return PoliceTemplates.Get(name["Police_".Length..]);
        PickupTemplates.EnsureRegistered();
        // This value and the next are thrown away; the reads matter only for what touching those
        // classes sets off, and so must come before the lookup in Templates.
        _ = Samples.Gun;
        _ = CarTemplates.AllTemplates;
        return Templates.Get(name);
    }

    private static void BuildButtons(GameObject gui, LevelIntroController intro)
    {
        var panel = UIFactory.Element("LevelIntroPanel", gui);
        panel.Rect().Stretch();
        // The three buttons take 230 + 260 + 200 = 690 of the 760 width, leaving 70 for the gaps;
        // a wider button or a fourth needs a wider row here and in the Pin call.
        var row = ScreenKit.Row(panel, "Buttons", new Vector2(760, 96), 24);
        ScreenKit.Pin(row, new Vector2(0.5f, 0f), new Vector2(760, 96), new Vector2(0, 150));
        var previous = ScreenKit.Button(row, "PreviousButton", "Back (B)", new Vector2(230, 88), P.ColorNames.LightGray);
        var next = ScreenKit.Button(row, "NextButton", "Next (Enter)", new Vector2(260, 88), P.ColorNames.Yellow);
        var skip = ScreenKit.Button(row, "SkipButton", "Skip", new Vector2(200, 88), P.ColorNames.Blue);
        previous.OnClick.AddListener(intro.PreviousStep);
        next.OnClick.AddListener(intro.NextStep);
        skip.OnClick.AddListener(intro.SkipIntro);
        intro.Panel = panel;
        intro.PreviousButton = previous.GameObject;
        intro.NextButton = next.GameObject;
        intro.SkipButton = skip.GameObject;
        // The panel hangs under the gui and not under the sleeping tour object, so it has to be
        // hidden separately; the controller gets it through Panel.
        panel.SetActive(false);
    }
}
