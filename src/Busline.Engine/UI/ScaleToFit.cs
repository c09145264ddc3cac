using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// Shrinks its object (about its pivot, never above <see cref="MaxScale"/>) so its design size
/// fits inside the parent's rectangle: a panel laid out once for the reference keeps its
/// proportions on short or narrow windows.
/// </summary>
public sealed class ScaleToFit : Behaviour, ILateUpdate
{
    public float MaxScale { get; set; } = 1f;

    public void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rt == null || parent == null) return;
        var size = rt.SizeDelta;
        var room = parent.Rect.Size;
        if (size.X <= 0 || size.Y <= 0 || room.X <= 0 || room.Y <= 0) return;
        float k = MathF.Min(MaxScale, MathF.Min(room.X / size.X, room.Y / size.Y));
        var want = new Vector3(k, k, 1f);
        if (Transform.LocalScale != want) Transform.LocalScale = want;
    }
}
