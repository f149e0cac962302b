using System.Text.Json.Nodes;

namespace Kolvane.Game.Platform;

/// <summary>
/// A behaviour that adds its own fields to an automation dump (a game controller adds its flags,
/// board and pieces; the ads facade adds "ads"). Fields that do not apply are simply not written.
/// </summary>
public interface IDumpSource
{
    void WriteDump(JsonObject dump);

    /// <summary>
    /// Fills the values of the dump's <c>vars</c> section that live on this behaviour rather than
    /// in <c>Vars</c> (the game controller's per-lock <c>isCrash</c>); they keep their place there.
    /// </summary>
    void WriteVars(JsonObject vars) { }
}
