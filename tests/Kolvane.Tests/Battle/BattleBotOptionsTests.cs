/*
 * Checks how the bot's options come out of a command line: each test line is split at spaces and
 * parsed, and the Extra that remains goes to BattleBotOptions.From.
 */
using Kolvane.Game.Modes.Bot;
using Kolvane.Game.Platform.Automation;

namespace Kolvane.Tests.Battle;

public sealed class BattleBotOptionsTests
{
    /// <summary>
    /// Leaving out --games gives 1, while an explicit 0 stays 0; 999999 is the highest variant
    /// accepted, as 1000000 is refused below.
    /// </summary>
    [Theory]
    [InlineData("--bot", BotStrength.Medium, 0, 1, "CPU (medium)")]
    [InlineData("--bot --strength weak --games 0", BotStrength.Weak, 0, 0, "CPU (weak)")]
    [InlineData("--bot --strength=strong --variant 999999 --games 3", BotStrength.Strong, 999_999, 3, "CPU (strong)")]
    [InlineData("--bot --strength careful --variant 9", BotStrength.Careful, 9, 1, "CPU (careful)")]
    public void The_bots_options_are_read_from_the_command_line(string line, BotStrength strength, int variant, int games, string name)
    {
        var o = BattleBotOptions.From(CommandLine.Parse(line.Split(' ')).Extra, 1);
        Assert.Equal((strength, variant, games, name), (o.Strength, o.Variant, o.Games, o.DisplayName));
        Assert.Null(o.ParentPid);
        Assert.True(o.DisplayName.Length <= Kolvane.Shared.DisplayNameRule.MaxLength);
    }

    [Theory]
    [InlineData("--strength hard")]
    [InlineData("--variant 1000000")]
    [InlineData("--variant -1")]
    [InlineData("--games many")]
    [InlineData("--parent 0")]
    [InlineData("--parent")]
    public void A_bad_bot_option_is_refused_by_name(string line)
    {
        // Parsing stays outside Assert.Throws, so the refusal has to come from From.
        var extra = CommandLine.Parse(line.Split(' ')).Extra;
        var e = Assert.Throws<CommandLineException>(() => BattleBotOptions.From(extra, 1));
        // The first word is the option itself, so for "--variant -1" the message must contain
        // "--variant".
        Assert.Contains(line.Split(' ')[0], e.Message);
    }
}
