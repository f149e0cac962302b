namespace Kolvane.Game.Engine;

/// <summary>
/// The fixed rule choices of one mode, read by the controller core and the single-player flow.
/// A mode hands its record to the core once, through the constructor:
/// <code>
/// public sealed class ClassicManager : SinglePlayerGame
/// {
///     public static readonly GameRules ClassicRules = GameRules.Reference with { SecondPass = false, TypeZeroGap = 135 };
///     public ClassicManager() : base(ClassicRules) { }
/// }
/// </code>
/// and reads it back as <see cref="GameControllerCore.Rules"/>. A controller made with the
/// parameterless constructor plays <see cref="Reference"/> (Stage's rules). What a mode does
/// differently, rather than chooses, stays an override point (a method) of the core.
/// </summary>
public sealed record GameRules
{
    /// <summary>The reference rules (Stage's): every value at its default.</summary>
    public static readonly GameRules Reference = new();

    /// <summary>A lock pass that cleared rows is followed by another pass (Classic and Battle: no).</summary>
    public bool SecondPass { get; init; } = true;

    /// <summary>
    /// The waits of the row scan for each full row: before its bursts and after the row. The
    /// reference waits 0.1 s and 0.1 s; Arcade and Battle do it all at once and wait 0.2 s.
    /// </summary>
    public float RowScanBeforeBursts { get; init; } = 0.1f;

    /// <inheritdoc cref="RowScanBeforeBursts"/>
    public float RowScanAfterRow { get; init; } = 0.1f;

    /// <summary>A rising row moves locks with their cells (Arcade's does not).</summary>
    public bool RisingRowCarriesLocks { get; init; } = true;

    /// <summary>The up key is refused during a lock (Battle's is not).</summary>
    public bool UpTestsPark { get; init; } = true;

    /// <summary>The Z key holds the piece (Battle: no).</summary>
    public bool HoldKey { get; init; } = true;

    /// <summary>
    /// The side-control gap of layout type 0; null reads the scene's distance from <c>l_btn</c>
    /// to <c>d_btn</c> before <c>d_btn</c> moves (the reference). Classic: 135.
    /// </summary>
    public float? TypeZeroGap { get; init; }

    /// <summary>Developer key 0 raises one row at once (Stage).</summary>
    public bool DevRowKey { get; init; }

    /// <summary>Developer key A clears the round at once (Arcade).</summary>
    public bool DevClearKey { get; init; }

    // ---- single-player flow ------------------------------------------------------------

    /// <summary>A game over while the game has already ended is ignored (Stage and Arcade: yes; Classic: no).</summary>
    public bool GameOverIgnoredWhenEnded { get; init; } = true;

    /// <summary>The lowest row a paid continue clears (Stage: 8, keeping rows 0–7; the others 0).</summary>
    public int ContinueClearLowestRow { get; init; }

    /// <summary>The scene the home control leads to (Stage: "STAGESELECT"; Arcade, Classic: "TITLE").</summary>
    public string TitleScene { get; init; } = "TITLE";
}
