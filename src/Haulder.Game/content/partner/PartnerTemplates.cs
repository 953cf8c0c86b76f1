// Placeholder of the partner car template, so the partner power-up can name it; the partner
// work replaces the build with the real car, driver, shooter and controller.
using Haulder.Engine;

namespace Haulder.Game.Content.Partner;

public static class PartnerTemplates
{
    public static readonly ObjectTemplate Partner = Templates.Register("Partner.Car", go => go.Tag = "Partner");
    /// <summary>The puff shown where a partner arrives.</summary>
    public static readonly ObjectTemplate ShowUpEffect = Templates.Register("Partner.ShowUp", _ => { });
}
