using System.Numerics;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend;

/// <summary>
/// The stars a video earned, made visible: a chime and a gold "+30" that rises from the button
/// the player pressed and flies in an arc to the star counter, which swells as it lands.
/// </summary>
public sealed class RewardFlight : Behaviour
{
    public const string Sound = "snd_stars";
    public const float FlightSeconds = 0.75f;
    private const float SettleSeconds = 0.25f;
    private const float Arc = 70;
    private const float Swell = 0.3f;

    private Vector3 from;
    private Vector3 to;
    private Label counter = null!;
    private Label text = null!;
    private float age;

    /// <summary>
    /// Starts the flight of <paramref name="amount"/> stars from a point in <paramref name="counter"/>'s
    /// parent space to the counter, and plays the chime.
    /// </summary>
    public static RewardFlight Play(Label counter, Vector3 from, int amount)
    {
        AudioManager.PlaySound(Sound, 1f);
        var parent = counter.Parent ?? throw new InvalidOperationException("the star counter is not on screen");
        var node = parent.AddNode("rewardFlight", from.X, from.Y);
        node.Depth = counter.Depth + 5;
        var label = node.Add(new Label("rewardFlightTxt", "+" + amount, 52)
        {
            Color = Rgba.FromHex(0xFFD64A),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x6B2300),
        });
        var flight = node.AddBehaviour(new RewardFlight { from = from, to = counter.LocalPosition, counter = counter, text = label });
        return flight;
    }

    protected internal override void Update(float dt)
    {
        age += dt;
        if (age < FlightSeconds)
        {
            var k = age / FlightSeconds;
            var eased = k * k * (3 - 2 * k);
            Node.LocalPosition = Vector3.Lerp(from, to, eased) + new Vector3(0, Arc * MathF.Sin(MathF.PI * k), 0);
            // It shrinks toward the counter's size and fades in its last fifth.
            var s = 1.2f - 0.5f * eased;
            Node.LocalScale = new Vector3(s, s, 1);
            text.Alpha = k < 0.8f ? 1f : (1 - k) / 0.2f;
            return;
        }
        text.Alpha = 0;
        var settle = Math.Min(1, (age - FlightSeconds) / SettleSeconds);
        if (!counter.IsDestroyed)
        {
            var c = 1 + Swell * (1 - settle);
            counter.LocalScale = new Vector3(c, c, 1);
        }
        if (settle >= 1) Node.Destroy();
    }

    protected internal override void OnDestroy()
    {
        if (!counter.IsDestroyed) counter.LocalScale = Vector3.One;
    }
}
