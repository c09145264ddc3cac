using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game.Frontend;

/// <summary>Names the small round button under the pointer or the keys' focus.</summary>
public sealed class SmallButtonHint : Behaviour, IUpdate
{
    public Text? label;
    public List<Button> buttons = new();
    public List<string> names = new();

    public void Update()
    {
        if (!label.IsAlive()) return;
        string text = "";
        for (int i = 0; i < buttons.Count && i < names.Count; i++)
            if (buttons[i].IsAlive() && (buttons[i].IsHovered || buttons[i].IsFocused)) text = names[i];
        label.Value = text;
    }
}

/// <summary>Hides an object while any of a list of others is shown (the coin bar under the settings' cards).</summary>
public sealed class HideWhileShown : Behaviour, IUpdate
{
    public GameObject? target;
    public List<GameObject> covers = new();

    public void Update()
    {
        if (!target.IsAlive()) return;
        bool covered = false;
        for (int i = 0; i < covers.Count; i++)
            if (covers[i].IsAlive() && covers[i].ActiveInHierarchy) { covered = true; break; }
        if (target.ActiveSelf == covered) target.SetActive(!covered);
    }
}
