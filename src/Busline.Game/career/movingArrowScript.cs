using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Career;

/// <summary>Scrolls the texture of an arrow strip so the arrows painted on it slide along.</summary>
public sealed class movingArrowScript : Behaviour, IAwake, IUpdate
{
    /// <summary>Texture widths per second.</summary>
    [Range(-20, 20)]
    public float speed = 0.6f;
    /// <summary>Scroll so far (kept within one texture width).</summary>
    public float value;
    public Material? m;

    public void Awake() => m ??= GetComponent<MeshRenderer>()?.Material;

    public void Update()
    {
        if (m == null) return;
        value += Time.DeltaTime * speed;
        // The texture repeats: one width on is the same picture, and the offset stays precise.
        value -= MathF.Floor(value);
        m.MainTextureOffset = new Vector2(value, 0f);
    }
}
