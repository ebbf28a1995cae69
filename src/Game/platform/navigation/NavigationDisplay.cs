using System.Globalization;
using System.Numerics;
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;
using Haulage.Game.Platform;
using static Haulage.Engine.Build;

namespace Haulage.Game.Platform.Navigation;

/// <summary>
/// The navigation HUD: an arrow pointing to the route's destination as seen from the player camera's heading,
/// and the straight-line distance from the player reference to it ("123 m").
/// </summary>
public sealed class NavigationDisplay : Component
{
    public SceneObject? PlayerCamera;
    public SceneObject? PlayerReference;
    /// <summary>The route whose destination is shown; the scene's MinimapRoute when not set.</summary>
    public MinimapRoute? Route;
    /// <summary>
    /// The arrow; its Angle is the turn toward the destination, degrees clockwise from straight ahead. Its lines
    /// are children drawn pointing up, so they turn with it and are never turned again themselves.
    /// </summary>
    public UiRect? Arrow;
    public UiLinePool? ArrowLines;
    public UiText? DistanceText;

    /// <summary>The shown distance, whole metres; −1 while there is nothing to show.</summary>
    public int ShownMetres { get; private set; } = -1;
    float _shownAngle = float.NaN;
    float _search;

    // labels made on first use and kept: the same text for a distance in every game
    static readonly string?[] Metres = new string?[10000];
    static readonly string?[] Kilometres = new string?[10000];

    protected override void Awake()
    {
        // a bare rectangle gets its arrow and distance text
        if (GetComponent<UiRect>() == null) return;
        if (Arrow == null)
        {
            var arrow = Rect(Object, "Arrow", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, -18), size: new Vector2(64, 64));
            Arrow = arrow.GetComponent<UiRect>();
            ArrowLines = new UiLinePool(arrow, "ArrowLine", 3, new Vector4(1f, 0.85f, 0.1f, 1f), 8f);
            // drawn pointing up once: the arrow's own turn carries its lines with it
            MapRenderer.Chevron(ArrowLines, Vector2.Zero, 0f, 26f);
            arrow.SetActive(false);
        }
        if (DistanceText == null)
        {
            DistanceText = Text(Object, "Distance", "", anchor: new Vector2(0.5f, 0.5f), position: new Vector2(0, 36), size: new Vector2(160, 36), fontSize: 26);
        }
    }

    protected override void LateUpdate()
    {
        if (Route == null && (_search -= Clock.UnscaledDeltaTime) <= 0)
        {
            _search = 0.5f;
            Route = GetComponent<MinimapRoute>() ?? Engine.FindFirst<MinimapRoute>(true);
        }
        var dest = Route?.DestinationPoint;
        var me = PlayerReference;
        // a hidden reference (the walker while driving) means the player's vehicle
        if (me != null && !me.ActiveInHierarchy && Engine.Game().Driving.PlayerVehicle is { } pv) me = pv.Object;
        if (dest == null || me == null || dest.IsDestroyed || me.IsDestroyed)
        {
            if (ShownMetres != -1)
            {
                ShownMetres = -1;
                if (DistanceText != null) DistanceText.Text = "";
                Arrow?.Object.SetActive(false);
            }
            return;
        }

        var d = dest.Position - me.Position;
        d.Y = 0;
        float dist = d.Length();
        int metres = (int)MathF.Round(dist);
        if (metres != ShownMetres)
        {
            if (ShownMetres == -1) Arrow?.Object.SetActive(true);
            ShownMetres = metres;
            if (DistanceText != null) DistanceText.Text = DistanceLabel(metres);
        }

        var view = PlayerCamera ?? me;
        var f = view.Forward;
        float heading = MathF.Atan2(f.X, f.Z);
        float bearing = dist > 1e-3f ? MathF.Atan2(d.X, d.Z) : heading;
        float turn = (bearing - heading) * 180f / MathF.PI;
        while (turn > 180f) turn -= 360f;
        while (turn <= -180f) turn += 360f;
        if (Arrow != null && !(MathF.Abs(turn - _shownAngle) < 0.25f))
        {
            _shownAngle = turn;
            Arrow.Angle = turn;
        }
    }

    /// <summary>"0 m" … "9999 m", then whole kilometres; the texts are made once and kept.</summary>
    public static string DistanceLabel(int metres)
    {
        if (metres < 0) metres = 0;
        if (metres < 10000)
        {
            return Metres[metres] ??= metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
        int km = Math.Min(metres / 1000, 9999);
        return Kilometres[km] ??= km.ToString(CultureInfo.InvariantCulture) + " km";
    }

    /// <summary>Makes the HUD at the top centre of a canvas: the arrow with the distance under it.</summary>
    public static NavigationDisplay Build(GameEngine engine, SceneObject parent)
    {
        var root = Rect(parent, "NavigationDisplay", anchor: new Vector2(0.5f, 0), position: new Vector2(0, 70), size: new Vector2(160, 120));
        return root.AddComponent<NavigationDisplay>();
    }
}
