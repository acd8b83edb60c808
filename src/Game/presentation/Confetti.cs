using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>
/// The finish view's victory effect, shown when a picture is complete: two confetti cannons fire up from the
/// lower corners, then the victory controller sets off sparkles and confetti over the upper screen once a second.
/// </summary>
public static class Confetti
{
    /// <summary>Where the firework groups sit on the reference screen, left to right so neighbours burst together.</summary>
    public static readonly Vector2[] GroupPlaces =
    {
        new(150, 1480), new(300, 1180), new(420, 1620), new(560, 1300),
        new(700, 1560), new(820, 1220), new(940, 1470),
    };

    /// <summary>Fireworks after the cannons (0.1 s to 4.1 s), then the sky clears.</summary>
    public const int Bursts = 5;

    public static GameObject Build(Engine e, GameObject ui)
    {
        var o = Ui.Node(e, "confeti", ui, ui.Size, new Vector2(0.5f, 0.5f));

        var cannons = Ui.Node(e, "cannons", o, Vector2.Zero, Vector2.Zero);
        Cannon(e, cannons, "left", new Vector2(40, 520), 62f);
        Cannon(e, cannons, "right", new Vector2(Canvas.ReferenceWidth - 40, 520), 118f);

        var groups = Ui.Node(e, "particalSystem", o, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < GroupPlaces.Length; i++)
        {
            var group = Ui.Node(e, "group" + i, groups, Vector2.Zero, Vector2.Zero, GroupPlaces[i]);
            Sparkles(new GameObject(e, "sparkle", group));
            Burst(new GameObject(e, "confetti", group));
        }
        var victory = o.AddComponent<VictoryPSController>();
        victory.particalSystem = groups;
        victory.bursts = Bursts;

        o.SetActive(false);
        return o;
    }

    /// <summary>A cannon: paper strips and round dots thrown in a narrow cone, then tumbling down.</summary>
    private static void Cannon(Engine e, GameObject parent, string name, Vector2 place, float direction)
    {
        var at = Ui.Node(e, name, parent, Vector2.Zero, Vector2.Zero, place);
        var strips = Paper(new GameObject(e, "strips", at), Look.ConfettiPiece, 0.55f);
        strips.Count = 80;
        strips.Direction = direction;
        strips.Spread = 40f;
        strips.StartSpeed = new Vector2(2000, 3300);
        strips.PlayOnStart = true;
        var dots = Paper(new GameObject(e, "dots", at), Look.Circle, 1f);
        dots.Count = 30;
        dots.Direction = direction;
        dots.Spread = 46f;
        dots.StartSpeed = new Vector2(1800, 3000);
        dots.StartSize = new Vector2(14, 22);
        dots.FlipSpeed = new Vector2(0, 0);
        dots.PlayOnStart = true;
    }

    /// <summary>Falling paper: pulled down, slowed by the air, spinning and fluttering as it goes.</summary>
    private static ParticleSystem Paper(GameObject o, Sprite sprite, float aspect)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Sprite = sprite;
        ps.Aspect = aspect;
        ps.Colors = Look.Confetti;
        ps.Lifetime = new Vector2(3f, 4.2f);
        // Strong air drag against light gravity: a fast throw, then a slow drift down.
        ps.Gravity = new Vector2(0, -520);
        ps.Drag = 2.4f;
        ps.StartSize = new Vector2(24, 38);
        ps.RotationSpeed = new Vector2(90, 360);
        ps.FlipSpeed = new Vector2(240, 720);
        ps.FadeOut = 0.25f;
        return ps;
    }

    /// <summary>A firework's confetti: thrown all round, then drifting down.</summary>
    private static void Burst(GameObject o)
    {
        var ps = Paper(o, Look.ConfettiPiece, 0.55f);
        ps.Count = 40;
        ps.Spread = 360f;
        ps.StartSpeed = new Vector2(400, 1100);
        ps.Gravity = new Vector2(0, -450);
        ps.Drag = 2.6f;
        ps.Lifetime = new Vector2(1.8f, 2.6f);
        ps.StartSize = new Vector2(20, 32);
    }

    /// <summary>A firework's sparkle: golden stars flashing outward and shrinking away.</summary>
    private static void Sparkles(GameObject o)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Sprite = Look.Star;
        ps.Colors = Look.Sparkle;
        ps.Count = 14;
        ps.Spread = 360f;
        ps.StartSpeed = new Vector2(200, 520);
        ps.Drag = 2.5f;
        ps.Gravity = new Vector2(0, -120);
        ps.Lifetime = new Vector2(0.7f, 1.1f);
        ps.StartSize = new Vector2(60, 110);
        ps.EndSize = 0.2f;
        ps.FadeOut = 0.4f;
        ps.RotationSpeed = new Vector2(60, 180);
        ps.ShapeRadius = 20f;
    }
}
