using System.Numerics;
using Haulage.Engine;

namespace Haulage.Game.Content;

/// <summary>A picture of the scenes: a sprite name and the colour it is drawn with.</summary>
public readonly record struct Picture(string Sprite, Vector4 Color)
{
    public bool IsSet => !string.IsNullOrEmpty(Sprite);

    public void ApplyTo(UiImage image)
    {
        if (!IsSet) return;
        image.Sprite = Sprite;
        image.Color = Color;
    }
}
