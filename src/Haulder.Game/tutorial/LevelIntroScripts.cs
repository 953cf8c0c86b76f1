/*
 * Supplies the pages of a location's opening tour as arrays of actions. ForName turns the name in
 * a tour file into a script object, matching case exactly, and GetScript then binds the pages to
 * one LevelIntroController. Building the array shows nothing: each action looks up its camera
 * target and calls Show only when it is run, so the targets need not exist earlier. The park
 * script reuses the rules pages of the first one, while the neighbourhood and city scripts stand
 * on their own.
 */
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Tutorial;

/// <summary>The pages of a location's tour, in order; each page points the camera and shows a caption.</summary>
public abstract class LevelIntroScriptBase : Component
{
    /// <summary>
    /// The array order is the page order. An implementation should leave its work inside the
    /// actions, since code outside them runs when the script is requested and not when a page is
    /// shown.
    /// </summary>
    public abstract Action[] GetScript(LevelIntroController levelIntroController);

    /// <summary>The script a tour file names ("First", "Park", "Neighbourhood", "City"), or null.</summary>
    public static LevelIntroScriptBase? ForName(string name) => name switch
    {
        "First" => new FirstLevelIntroScript(),
        "Park" => new ParkLevelIntroScript(),
        "Neighbourhood" or "Neighborhood" => new NeighbourhoodLevelIntroScript(),
        "City" => new CityLevelIntroScript(),
        _ => null,
    };
}

/// <summary>The rules of the game, for the first location a player sees.</summary>
public class FirstLevelIntroScript : LevelIntroScriptBase
{
    public override Action[] GetScript(LevelIntroController c) => FirstSteps(c).ToArray();

    /// <summary>
    /// Builds a new list on each call, so the park script can append its own pages without changing
    /// what another caller gets. The lambdas capture the controller, not the targets, which are
    /// looked up again whenever a page runs.
    /// </summary>
    protected static List<Action> FirstSteps(LevelIntroController c) => new()
    {
        () => c.Show(c.Player, (5, 0.5f, 0), "This is you, you're the Haulder!"),
        () => c.Show(c.Target("CashPile0"), null, "You need to collect the money for your organization,"),
        () => c.Show(c.SceneTarget("DropZone"), null, "and take it to the drop zone."),
        () => c.Show(null, null, "If you don't get to the drop zone with the money, you won't earn it."),
        () =>
        {
            // The sentence is picked when the page runs, from the count set on the controller. A
            // count of 1 takes the singular text; 0 or 3 takes the plural one, which also uses the
            // {1} placeholder.
            c.Show(c.Target("LevelCenter"), (2, 5, 0), c.Caption(c.DropZoneCount == 1 ? "There is one drop zone in the {0}." : "There are {1} drop zones in the {0}."));
            // Belongs to the page, so the lifeboats are triggered when the caption appears and
            // again if the page is run again. A boat without an Animator is passed over.
            foreach (var boat in c.World.FindGameObjectsWithTag(DropZone.LifeboatTag)) boat.GetComponent<Animator>()?.SetTrigger("Collect");
        },
        () => c.Show(c.Target("FuelTank"), (2, 0.5f, 0), "Fuel tanks lie around the streets, some near the drop zones. Watch the fuel indicator."),
        () => c.Show(c.Target("SedanPolice"), (2, 0.5f, 0), "These are the cops. Use your weapons to kill them and earn reputation."),
        () => c.Show(c.Target("Grenade"), (2, 0.5f, 0), "Sometimes when killed, the cops will drop a weapon. Collect it."),
        // Every car is open from the start: what the money buys is the look and the weapons.
        () => c.Show(c.Target("SUVModel"), (2, 0.5f, 0), "Every car is yours from the start. Spend the money and reputation on paint, stickers and weapons."),
    };
}

/// <summary>The park: the whole rules when it is the first location, else a reminder; then where the big piles are.</summary>
public sealed class ParkLevelIntroScript : FirstLevelIntroScript
{
    public override Action[] GetScript(LevelIntroController c)
    {
        var levels = LevelManager.Instance;
        var selected = levels?.GetLocationProperties();
        // Counts as first also when there is no level manager or no selected location, so a player
        // whose progress is unknown gets the full rules. The null tests must stay ahead of the
        // index comparison, which reads both objects.
        bool first = levels == null || selected == null || selected.Index == levels.MinLevelIndex;
        // As first location the park has the nine rules pages plus the three added below, twelve
        // in all; otherwise one reminder plus three, so four.
        var steps = first
            ? FirstSteps(c)
            : new List<Action> { () => c.Show(c.Target("LevelCenter"), (2, 4, 0), c.Caption("The {0} is a much bigger place.")) };
        steps.Add(() => c.Show(c.Target("LevelCenter"), (2, 1, 0), "The larger cash piles are located in the center of the level."));
        steps.Add(() =>
        {
            // The close-up starts before the camera turns to the pile.
            c.GetCameraController()?.CloseUp(2, 0.5f, 0);
            c.Show(c.Target("CashPile3Model"), null, "Make sure to drop the cash at the drop zone before you run out of fuel or the cops get to you.");
        });
        // Added last so that it closes both the long and the short version of the tour.
        steps.Add(() => c.Show(c.Player, (1, 1, 0), "Ready when you are...", P.GetColor(P.ColorNames.Yellow), 3f));
        return steps.ToArray();
    }
}

/// <summary>
/// Derives from the base directly, so the rules pages are not repeated here; the captions assume
/// the player has met the ordinary police car before.
/// </summary>
public sealed class NeighbourhoodLevelIntroScript : LevelIntroScriptBase
{
    public override Action[] GetScript(LevelIntroController c) => new Action[]
    {
        () => c.Show(c.Target("LevelCenter"), (2, 4, 0), c.Caption("This is the lovely {0}.")),
        () => c.Show(c.Target("LevelCenter"), (2, 2, 0), c.Caption("The {0} is full of cash piles, but getting them won't be a walk in the park.")),
        () => c.Show(c.Target("SedanPolice"), (1, 0.5f, 0), "Apart from the guys you already know..."),
        () => c.Show(c.Target("PickupPolice"), (2, 0.5f, 0), "Watch these guys, they don't play games.", P.GetColor(P.ColorNames.Red)),
        () => c.Show(c.Target("PickupPolice"), (2, 0.5f, 0), "They have machine guns, and they'll be happy to meet you."),
        () => c.Show(c.Player, (1, 1, 0), "Ready, set, go!", P.GetColor(P.ColorNames.Yellow), 3f),
    };
}

/// <summary>
/// A one-page tour: the greeting is both the first and the last page, so code that steps through
/// the array must cope with a length of one.
/// </summary>
public sealed class CityLevelIntroScript : LevelIntroScriptBase
{
    public override Action[] GetScript(LevelIntroController c) => new Action[]
    {
        () => c.Show(c.Target("LevelCenter"), (2, 4, 0), c.Caption("This is the lovely {0}.")),
    };
}
