using System.ComponentModel;
using Raylib_cs;

namespace Haulder.Tests.Desktop.Rendering;

public class FontTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static Func<string, bool> Only(params string[] files) => f => Array.IndexOf(files, f) >= 0;

    [Fact]
    public void WithoutFontconfig_TheUsualFoldersAreSearched()
    {
        // fc-match missing (null), failing (throws) or answering with a file that is not there.
        var answers = new Func<string, string?>[]
        {
            _ => null,
            _ => throw new Win32Exception(2, "No such file or directory"),
            _ => "/nowhere/DejaVuSans.ttf",
        };
        foreach (var match in answers)
        {
            var files = FontLocator.Find(match, Only("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"));
            Assert.Equal(new FontFiles("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"), files);
        }
    }

    [Fact]
    public void FontconfigAnswers_AreTakenWhenTheyAreOutlineFonts()
    {
        var map = new Dictionary<string, string> { ["DejaVu Sans"] = "/fc/Sans.ttf", ["DejaVu Sans:bold"] = "/fc/Sans-Bold.otf" };
        var files = FontLocator.Find(p => map.GetValueOrDefault(p), Only("/fc/Sans.ttf", "/fc/Sans-Bold.otf", DejaVu, DejaVuBold));
        Assert.Equal(new FontFiles("/fc/Sans.ttf", "/fc/Sans-Bold.otf"), files);

        // A bitmap face is not loadable: the next pattern, then the folders, are tried.
        files = FontLocator.Find(p => p.StartsWith("DejaVu", StringComparison.Ordinal) ? "/fc/sans.pcf.gz" : null, Only("/fc/sans.pcf.gz", DejaVu, DejaVuBold));
        Assert.Equal(new FontFiles(DejaVu, DejaVuBold), files);
    }

    [Fact]
    public void ABoldPatternAnsweredWithTheRegularFile_MeansNoBoldFace()
    {
        var files = FontLocator.Find(_ => "/fc/Sans.ttf", Only("/fc/Sans.ttf"));
        Assert.Equal(new FontFiles("/fc/Sans.ttf", null), files);
    }

    [Fact]
    public void NoFontAnywhere_LeavesTheBuiltInFont()
    {
        var files = FontLocator.Find(_ => null, _ => false);
        Assert.False(files.HasAny);
        // The real look-up with fontconfig not installed answers null instead of failing.
        Assert.Null(FontLocator.FcMatch("DejaVu Sans", "no-such-fc-match-program"));
    }

    [Fact]
    public void FontFiles_ThatAreNotFonts_AreRefusedWithALogLine()
    {
        var junk = Path.GetTempFileName();
        try
        {
            File.WriteAllText(junk, "not a font at all, just text long enough to have a header");
            Assert.False(TrueTypeMetrics.TryRead(File.ReadAllBytes(junk), out _, out _, out _));
            var lines = new List<string>();
            void Listen(Haulder.Engine.Diagnostics.LogLevel level, string line) => lines.Add(line);
            Haulder.Engine.Diagnostics.Log.LineWritten += Listen;
            try { Assert.Null(FontFace.Load(junk, upload: false)); }
            finally { Haulder.Engine.Diagnostics.Log.LineWritten -= Listen; }
            Assert.Contains(lines, l => l.Contains(Path.GetFileName(junk)));
        }
        finally { File.Delete(junk); }
    }

    [Fact]
    public void RealMetrics_AddUpAsRaylibMeasures_AndStayCloseToTheHeadlessApproximation()
    {
        if (!File.Exists(DejaVu)) return; // fonts-dejavu-core is installed by .ci/run; nothing to compare without it
        Assert.True(TrueTypeMetrics.TryRead(File.ReadAllBytes(DejaVu), out int asc, out int desc, out _));
        Assert.True(asc > 0 && desc < 0);

        using var face = FontFace.Load(DejaVu, upload: false)!;
        var fonts = new UIFonts(face, face);
        Assert.InRange(fonts.Baseline(100), 75, 85);      // ascender of DejaVu: about 0.8 of the size
        Assert.InRange(fonts.LineHeight(100), 99, 120);

        foreach (var text in new[] { "Screen toolkit", "Clicks: 0", "Pointer over the world", "Row 12" })
        {
            // Against raylib's own measure on the atlas the advances were taken from…
            var largest = face.Atlases[^1];
            float raylib = Raylib.MeasureTextEx(largest.Font, text, largest.Size, 0).X;
            Assert.Equal(raylib, fonts.MeasureWidth(text, largest.Size, false), 2);
            // …against a small atlas, within rounding of its whole-pixel advances…
            var small = face.Pick(24);
            float smallRaylib = Raylib.MeasureTextEx(small.Font, text, small.Size, 0).X;
            Assert.InRange(fonts.MeasureWidth(text, small.Size, false), smallRaylib - text.Length, smallRaylib + text.Length);
            // …and near what headless layout assumes, so screens look the same in both.
            float approx = ApproximateFontMetrics.Instance.MeasureWidth(text, 32, false);
            float real = fonts.MeasureWidth(text, 32, false);
            Assert.InRange(real / approx, 0.85f, 1.15f);
        }
        Assert.Equal(fonts.MeasureWidth("?", 20, false), fonts.MeasureWidth("\u4E2D", 20, false)); // unknown characters draw as '?'
    }
}
