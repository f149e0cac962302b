using Kolvane.Shared;

namespace Kolvane.Game.Services;

/// <summary>
/// The player's display name as the game checks it before it is sent (the server checks it again):
/// the shared <see cref="DisplayNameRule"/>, in the game's words. Spaces at either end are
/// trimmed, not refused.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = DisplayNameRule.MaxLength;

    /// <summary>The trimmed name, or null with <paramref name="problem"/> saying what is wrong.</summary>
    public static string? Clean(string? typed, out string problem)
    {
        var name = (typed ?? "").Trim();
        problem = DisplayNameRule.Check(name) switch
        {
            NameProblem.None => "",
            NameProblem.Empty => "Type a name",
            NameProblem.BrokenText => "That name has broken characters",
            NameProblem.TooLong => $"At most {MaxLength} characters",
            NameProblem.Separator => "No ^ or $ in a name",
            _ => "That name has characters that cannot be shown",
        };
        return problem.Length == 0 ? name : null;
    }

    public static bool IsValid(string? name) => name != null && Clean(name, out _) == name;
}
