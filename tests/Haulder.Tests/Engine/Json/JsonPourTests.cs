/*
 * Checks how JSON text is poured into existing objects, read into new ones, and written out again.
 * The pouring tests start from objects whose defaults differ from the JSON, so a member that was
 * set can be told from one left alone, and they capture the log because a bad member is reported
 * there. TryRead is held to another rule: it gives a whole value or an error, and logs nothing.
 * The last class covers the two written forms, one with field names as declared and one with
 * explicit names. Some tests run under a German culture, where a decimal comma would spoil numbers
 * written or read by the current culture.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Tests.Engine.Json;

public class JsonPourTests
{
    public enum Drive { Front, Rear, Four }

    public sealed class Engine
    {
        public int Gears = 3;
        public float Ratio = 1.1f;
    }

    public struct Spot { public float Height; public int Slot; }

    /// <summary>
    /// Has a member for each kind of value the pour handles: numbers, enum, vectors, list, array,
    /// nested class, struct, dictionary and date. Spare starts null while Engine does not, which
    /// separates creating an object from filling the one already there.
    /// </summary>
    public sealed class CarTuning
    {
        public float MaxSpeed = 8;
        public int Health = 100;
        public bool BrakeToReverse = true;
        public string Name = "car";
        public Drive Drive = Drive.Front;
        public Vector3 Offset = new(1, 2, 3);
        public Vector2 Uv;
        public List<int> Gears = new() { 1 };
        public string[] Tags = { "a" };
        public Engine Engine = new();
        public Engine? Spare;
        public Spot Spot;
        public Dictionary<string, float> Prices = new();
        [JsonPropertyName("hp")] public int HitPoints = 5;
        public float TurnSpeed { get; set; } = 5;
        /// <summary>
        /// Has no setter, so a JSON value for it is warned about and skipped.
        /// </summary>
        public int ReadOnly { get; } = 9;
        public DateTime Since;
    }

    [Fact]
    public void PoursBySnakeCaseOrExactName_LeavesAbsentMembers_AndPoursNestedObjectsInPlace()
    {
        using var log = new LogCapture();
        using var de = new GermanCulture();
        var car = new CarTuning();
        // Kept to show later that the pour filled this very object and did not replace it.
        var engine = car.Engine;
        // Names match in snake case or exactly as declared, and enum names in any letter case. A
        // name with no matching member is passed over without a warning.
        Assert.True(JsonPour.Populate("""
            { "max_speed": 12.5, "brake_to_reverse": false, "Name": "Big Rig-2", "drive": "FOUR",
              "offset": { "y": 7 }, "uv": [0.25, 0.5], "gears": [1, 2, 3], "tags": ["x", "y"],
              "engine": { "gears": 5 }, "spare": { "ratio": 2 }, "spot": { "height": 1.5 },
              "prices": { "red": 100, "blue": 250.5 }, "hp": 40, "turn_speed": 2, "since": "2024-05-01T10:20:30",
              "not_a_member": 1 }
            """, car));
        Assert.Equal(12.5f, car.MaxSpeed);
        Assert.False(car.BrakeToReverse);
        Assert.Equal("Big Rig-2", car.Name);
        Assert.Equal(Drive.Four, car.Drive);
        // Only y was given, so x and z keep their defaults 1 and 3.
        Assert.Equal(new Vector3(1, 7, 3), car.Offset);
        Assert.Equal(new Vector2(0.25f, 0.5f), car.Uv);
        Assert.Equal(new[] { 1, 2, 3 }, car.Gears);
        Assert.Equal(new[] { "x", "y" }, car.Tags);
        Assert.Same(engine, car.Engine);
        Assert.Equal(5, engine.Gears);
        Assert.Equal(1.1f, engine.Ratio); // absent member untouched
        // Spare was null, so the pour had to make an Engine before it could fill it.
        Assert.Equal(2f, car.Spare!.Ratio);
        // Spot is a struct, so a height set on a copy would be lost unless the copy is stored back
        // in the field.
        Assert.Equal(1.5f, car.Spot.Height);
        Assert.Equal(250.5f, car.Prices["blue"]);
        Assert.Equal(40, car.HitPoints);
        Assert.Equal(2f, car.TurnSpeed);
        Assert.Equal(new DateTime(2024, 5, 1, 10, 20, 30), car.Since);
        Assert.Equal(100, car.Health);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The second value is the name the warning must carry; for a nested member it is the path, as
    /// in engine.gears. 3000000000 is beyond the int maximum of 2147483647, and 1e39 beyond the
    /// float maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"health\": \"lots\"}", "health")]
    [InlineData("{\"health\": 2.5}", "health")]
    [InlineData("{\"health\": 3000000000}", "health")]
    [InlineData("{\"max_speed\": \"12.5\"}", "max_speed")]
    [InlineData("{\"max_speed\": 1e39}", "max_speed")]
    [InlineData("{\"brake_to_reverse\": 1}", "brake_to_reverse")]
    [InlineData("{\"drive\": \"Sideways\"}", "drive")]
    [InlineData("{\"offset\": {\"x\": \"far\"}}", "offset")]
    [InlineData("{\"gears\": [1, \"two\"]}", "gears")]
    [InlineData("{\"engine\": {\"gears\": true}}", "engine.gears")]
    [InlineData("{\"read_only\": 1}", "read_only")]
    [InlineData("{\"since\": \"yesterday\"}", "since")]
    public void AMemberOfTheWrongTypeIsLoggedByNameAndSkipped(string json, string member)
    {
        using var log = new LogCapture();
        var car = new CarTuning();
        // Puts a good member in front of the bad one: {"health": 2.5} becomes {"turn_speed": 3,
        // "health": 2.5}. The result is still true, since a skipped member does not fail the pour.
        Assert.True(JsonPour.Populate("{\"turn_speed\": 3, " + json.TrimStart('{'), car));
        Assert.True(log.Has(LogLevel.Warning, $"\"{member}\""), log.All);
        // A member that is only partly wrong must stay whole: [1, "two"] leaves the list at its
        // default and does not store the 1.
        var fresh = new CarTuning();
        Assert.Equal(3f, car.TurnSpeed); // the rest still applies
        Assert.Equal(fresh.Health, car.Health);
        Assert.Equal(fresh.MaxSpeed, car.MaxSpeed);
        Assert.Equal(fresh.BrakeToReverse, car.BrakeToReverse);
        Assert.Equal(fresh.Drive, car.Drive);
        Assert.Equal(fresh.Offset, car.Offset);
        Assert.Equal(fresh.Gears, car.Gears);
        Assert.Equal(fresh.Engine.Gears, car.Engine.Gears);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{ broken")]
    [InlineData("")]
    public void TextThatIsNotAnObjectChangesNothing(string json)
    {
        // Here the pour returns false, unlike for a bad member, because there is no object to take
        // members from.
        using var log = new LogCapture();
        var car = new CarTuning();
        Assert.False(JsonPour.Populate(json, car));
        Assert.Equal(8f, car.MaxSpeed);
    }

    [Fact]
    public void EnumsByNumberAndNullsLeaveMembers()
    {
        var car = new CarTuning();
        // Number 1 is Rear, as Front is 0. A null is no value to store, so the name and the engine
        // keep what they had.
        JsonPour.Populate("{\"drive\": 1, \"name\": null, \"engine\": null}", car);
        Assert.Equal(Drive.Rear, car.Drive);
        Assert.Equal("car", car.Name);
        Assert.NotNull(car.Engine);
    }

    public class Part
    {
        public int Shared = 1;
        public virtual int Worn { get; set; } = 2;
    }

    /// <summary>
    /// Worn is declared in Part but overridden here with its own default of 4, so a check of the
    /// overriding type alone would take it for Tuned's own.
    /// </summary>
    public sealed class Tuned : Part
    {
        public int Own = 3;
        public override int Worn { get; set; } = 4;
    }

    [Fact]
    public void ExceptMembersOf_KeepsWhatTheBaseDeclares_EvenOverridden_WhileAnUnrestrictedPourOfTheSameTypeSetsAll()
    {
        const string json = """{"shared": 10, "worn": 20, "own": 30}""";
        var restricted = new Tuned();
        // Shared and Worn come from Part and keep 1 and 4; only Own takes its JSON value.
        Assert.True(JsonPour.Populate(json, restricted, new PourOptions { ExceptMembersOf = typeof(Part) }));
        Assert.Equal((1, 4, 30), (restricted.Shared, restricted.Worn, restricted.Own));

        // The same type is poured again without the option, so a restriction must not stick to the
        // type from one call to the next.
        var open = new Tuned();
        Assert.True(JsonPour.Populate(json, open));
        Assert.Equal((10, 20, 30), (open.Shared, open.Worn, open.Own));
    }

    /// <summary>
    /// Spaces around a number are allowed, but NaN, a decimal comma, and an exponent or fraction
    /// for an int are refused. In the third case both members are refused, though only the warning
    /// for max_speed is checked.
    /// </summary>
    [Theory]
    [InlineData("{\"max_speed\": \"12.5\", \"health\": \" 40 \"}", 12.5f, 40, null)]
    [InlineData("{\"max_speed\": \"NaN\", \"health\": 40}", 8f, 40, "max_speed")]
    [InlineData("{\"max_speed\": \"12,5\", \"health\": \"4e1\"}", 8f, 100, "max_speed")]
    [InlineData("{\"max_speed\": 3, \"health\": \"40.5\"}", 3f, 100, "health")]
    public void NumbersAsText_TakesInvariantNumberText_AndTheWarningNamesTheSource(string json, float speed, int health, string? warned)
    {
        using var log = new LogCapture();
        var car = new CarTuning();
        Assert.True(JsonPour.Populate(json, car, new PourOptions { NumbersAsText = true, Source = "rig_config" }));
        Assert.Equal((speed, health), (car.MaxSpeed, car.Health));
        if (warned == null) Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        else Assert.True(log.Has(LogLevel.Warning, $"JSON member \"{warned}\" of rig_config"), log.All);
    }

    public sealed class Stock
    {
        [JsonPropertyName("name")] public string Name = "";
        [JsonPropertyName("amount")] public int Amount;
    }

    /// <summary>
    /// A null reason means success. A null element stays null in the list and a bare null reads as
    /// a null list, while a single bad element fails the whole read, and the error gives its path,
    /// such as [1].amount.
    /// </summary>
    [Theory]
    [InlineData("""[{"name": "Grenade", "amount": 5}, null, {"amount": 2, "other": 1}]""", "Grenade 5,-,2", null)]
    [InlineData("null", null, null)]
    [InlineData("""[{"name": "Grenade", "amount": 5}, {"name": "Missile", "amount": "many"}]""", null, "\"[1].amount\"")]
    [InlineData("""[{"name": "Grenade"}, 3]""", null, "[1]")]
    [InlineData("""{"name": "Grenade"}""", null, "an array")]
    [InlineData("""[{"name": "Grenade",""", null, "")]
    public void TryRead_MakesAWholeValue_OrFailsWhole_SayingWhyWithoutLogging(string json, string? read, string? why)
    {
        using var log = new LogCapture();
        bool ok = JsonPour.TryRead<List<Stock>>(json, out var list, out var error);
        Assert.Equal(why == null, ok);
        // Trim removes the space left by an entry without a name, so the third one reads "2".
        if (ok) Assert.Equal(read, list == null ? null : string.Join(",", list.Select(s => s == null ? "-" : (s.Name + " " + s.Amount).Trim())));
        else Assert.Contains(why!, error);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// A run of capitals counts as one word up to the capital that starts the next, so HTTPPort
    /// gives http_port. An underscore already there is not doubled, and a name already in snake
    /// case stays as it is.
    /// </summary>
    [Theory]
    [InlineData("MaxSpeed", "max_speed")]
    [InlineData("CashMultiplierInterval", "cash_multiplier_interval")]
    [InlineData("HintShown", "hint_shown")]
    [InlineData("HTTPPort", "http_port")]
    [InlineData("Wheel_FR", "wheel_fr")]
    [InlineData("fire_rate", "fire_rate")]
    public void SnakeCaseNames(string member, string expected) => Assert.Equal(expected, JsonPour.ToSnakeCase(member));
}

public class JsonFormsTests
{
    public sealed class Stock
    {
        [JsonPropertyName("name")] public string Name = "";
        [JsonPropertyName("amount")] public int Amount;
        [JsonPropertyName("hint_shown")] public bool HintShown;
        /// <summary>
        /// A property without an explicit name: the engine form leaves it out, while the library
        /// form writes it under its own name, ahead of the fields.
        /// </summary>
        public int NotAField { get; set; } = 4;
    }

    public sealed class Claim
    {
        public int LastDay;
        public DateTime LastClaimTime = DateTime.MinValue;
        public float Value = 0.1f;
    }

    [Fact]
    public void EngineFormNamesFieldsAsWrittenInOrder_LibraryFormUsesExplicitNames()
    {
        // With a decimal comma in force, a number written by the current culture would break the
        // JSON.
        using var de = new GermanCulture();
        var s = new Stock { Name = "Road Spikes", Amount = 5, HintShown = true };
        Assert.Equal("{\"Name\":\"Road Spikes\",\"Amount\":5,\"HintShown\":true}", JsonForms.ToEngineJson(s));
        Assert.Equal("{\"NotAField\":4,\"name\":\"Road Spikes\",\"amount\":5,\"hint_shown\":true}", JsonForms.ToLibraryJson(s));

        var fromEngine = JsonForms.FromEngineJson<Stock>("{\"Amount\":3}")!;
        Assert.Equal(3, fromEngine.Amount);
        Assert.Equal("", fromEngine.Name); // missing member: the field's default
        var fromLibrary = JsonForms.FromLibraryJson<Stock>("{\"name\":\"Grenade\",\"amount\":5,\"hint_shown\":true}")!;
        Assert.Equal(("Grenade", 5, true), (fromLibrary.Name, fromLibrary.Amount, fromLibrary.HintShown));
    }

    [Fact]
    public void DateTimesAreIsoRoundTripText()
    {
        using var de = new GermanCulture();
        Assert.Equal("0001-01-01T00:00:00", JsonForms.FormatDateTime(DateTime.MinValue));
        Assert.Equal("{\"LastDay\":0,\"LastClaimTime\":\"0001-01-01T00:00:00\",\"Value\":0.1}", JsonForms.ToLibraryJson(new Claim()));

        // A tick is 100 ns, so 1234567 ticks add 0.1234567 s and fill all seven decimals; losing
        // any of them would change the time read back.
        var local = new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Local).AddTicks(1234567);
        string text = JsonForms.FormatDateTime(local);
        Assert.StartsWith("2024-05-01T10:20:30.1234567", text);
        // The offset depends on the machine's time zone, so only its shape is checked.
        Assert.Matches(@"[+-]\d\d:\d\d$", text);
        var back = JsonForms.FromLibraryJson<Claim>(JsonForms.ToLibraryJson(new Claim { LastClaimTime = local }))!;
        Assert.Equal(local, back.LastClaimTime);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Local, back.LastClaimTime.Kind);
        // Text without an offset says nothing about a zone, and the Kind must show that.
        Assert.Equal(DateTimeKind.Unspecified, JsonForms.FromLibraryJson<Claim>("{\"LastClaimTime\":\"0001-01-01T00:00:00\"}")!.LastClaimTime.Kind);
    }
}
