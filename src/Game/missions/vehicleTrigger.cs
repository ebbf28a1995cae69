using System.Collections;
using Haulage.Engine;
using Haulage.Game.Gameplay;
using Haulage.Game.Progress;

namespace Haulage.Game.Missions;

/// <summary>
/// Sits on every truck: the truck's parts (light groups, cargo, the seated driver's outfit, the finish camera)
/// and the mission handling when the truck's body meets tagged volumes.
/// </summary>
public partial class vehicleTrigger : Component
{
    public SceneObject[] HeadLights = Array.Empty<SceneObject>();
    public SceneObject[] BrakeLights = Array.Empty<SceneObject>();
    public SceneObject[] IndicatorLightsLeft = Array.Empty<SceneObject>();
    public SceneObject[] IndicatorLightsRight = Array.Empty<SceneObject>();
    public SceneObject[] ReverseLights = Array.Empty<SceneObject>();
    public SceneObject[] Trailer_Objs = Array.Empty<SceneObject>();
    public SceneObject[] Glasses = Array.Empty<SceneObject>();
    public SceneObject[] Boots = Array.Empty<SceneObject>();
    public SceneObject[] Bracelets = Array.Empty<SceneObject>();
    public SceneObject[] chains = Array.Empty<SceneObject>();
    public SceneObject[] mask = Array.Empty<SceneObject>();
    public SceneObject[] pants = Array.Empty<SceneObject>();
    public SceneObject[] shirts = Array.Empty<SceneObject>();
    public SceneObject[] Caps_Hats = Array.Empty<SceneObject>();
    public SceneObject[] Gloves = Array.Empty<SceneObject>();
    public SceneObject? EndAnimationCam;
    float timer;
    bool finshjob;

    /// <summary>Seconds spent in the current delivery zone.</summary>
    public float DeliveryTimer => timer;

    // dress the seated driver from the stored outfit
    protected override void Awake()
    {
        Outfit.Wear(Glasses, BodyPart.Glasses);
        Outfit.Wear(Boots, BodyPart.Boots);
        Outfit.Wear(pants, BodyPart.Pants);
        Outfit.Wear(shirts, BodyPart.Shirts);
        Outfit.Wear(Gloves, BodyPart.Gloves);
        Outfit.Wear(Bracelets, BodyPart.Bracelets);
        Outfit.Wear(Caps_Hats, BodyPart.Caps_Hats);
        Outfit.Wear(chains, BodyPart.Chains);
        Outfit.Wear(mask, BodyPart.Mask);
    }
}
