using System.Numerics;

namespace Zendrik.Engine;

/// <summary>A picture or a part of one, for UI images. <see cref="border"/> (left, bottom, right, top, pixels) drives sliced drawing.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture? texture, Rect rect, Vector2 pivot, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
        name = texture?.name ?? "Sprite";
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);

    public static Sprite FromTexture(Texture texture) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { name = texture.name };

    public Texture? texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public Vector4 border { get; }
}
