using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Input;

namespace Busline.Game.Frontend;

/// <summary>
/// The controls screen: every action with its two keys (or mouse buttons) and its gamepad
/// button. Choosing a slot listens for the next key or button; a binding another action of the
/// same kind already uses is refused and the other action is shown. Changes are stored and in
/// force at once; one button puts every action back to its defaults.
/// </summary>
public sealed class ControlsPanel : Behaviour, IEnableHandler, IUpdate
{
    /// <summary>One action's row: its slot buttons and their labels, and a highlight for clashes.</summary>
    public sealed class Row
    {
        public string actionId = "";
        public Button?[] slots = new Button?[InputAction.SlotCount];
        public Text?[] labels = new Text?[InputAction.SlotCount];
        public GameObject? highlight;
        /// <summary>A pad slot that always does the same (the sticks): shown, not changed.</summary>
        public string? fixedPadText;
    }

    public List<Row> rows = new();
    public List<GameObject> pages = new();
    public List<GameObject> pageGlows = new();
    public Text? messageText;
    /// <summary>Shown again by the back button (the settings panel).</summary>
    public GameObject? returnPanel;

    /// <summary>Seconds the screen waits for a key before it gives up listening.</summary>
    public float listenSeconds = 6f;

    public static readonly Color Normal = new(0.66f, 0.70f, 0.84f);
    public static readonly Color Refused = new(1f, 0.45f, 0.5f);
    public static readonly Color Accepted = new(0.4f, 0.88f, 0.6f);

    private Row? listening;
    private int listeningSlot;
    private int listenFrame;
    private float listenLeft;
    private bool releaseKeys;
    private Row? flashed;
    private float flashLeft;
    private int page;

    /// <summary>The row and slot waiting for a key, or null.</summary>
    public (string Action, int Slot)? Listening => listening == null ? null : (listening.actionId, listeningSlot);

    private InputBindings Bindings => GameActions.Of(GameObject.Runtime).Bindings;

    public void OnEnable()
    {
        listening = null;
        SelectPage(page);
        Refresh();
        Say("Choose a key to change it. Backspace clears it, Esc keeps it.", Normal);
    }

    public void OnDisable()
    {
        listening = null;
        if (GameObject.Runtime is { } rt) UiSystem.Of(rt).KeysCaptured = false;
        releaseKeys = false;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }

    private void Say(string text, Color color)
    {
        if (!messageText.IsAlive()) return;
        messageText.Value = text;
        messageText.Color = color;
    }

    public void SelectPage(int index)
    {
        if (pages.Count == 0) return;
        page = Math.Clamp(index, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++) Show(pages[i], i == page);
        for (int i = 0; i < pageGlows.Count; i++) Show(pageGlows[i], i == page);
    }

    /// <summary>A page tab, with the click.</summary>
    public void ChoosePage(int index)
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        CancelListening();
        SelectPage(index);
    }

    /// <summary>Writes every slot's binding.</summary>
    public void Refresh()
    {
        var bindings = Bindings;
        foreach (var row in rows)
        {
            var action = bindings.Find(row.actionId);
            if (action == null) continue;
            for (int slot = 0; slot < InputAction.SlotCount; slot++)
            {
                var label = row.labels[slot];
                if (!label.IsAlive()) continue;
                label.Value = slot == InputAction.PadSlot && row.fixedPadText != null ? row.fixedPadText : action[slot].DisplayName;
            }
        }
    }

    /// <summary>A slot button: listen for the key or button to put there.</summary>
    public void Listen(int rowAndSlot)
    {
        int r = rowAndSlot / InputAction.SlotCount, slot = rowAndSlot % InputAction.SlotCount;
        if ((uint)r >= (uint)rows.Count) return;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        var row = rows[r];
        if (slot == InputAction.PadSlot && row.fixedPadText != null) return;
        CancelListening();
        listening = row;
        listeningSlot = slot;
        listenFrame = GameObject.Runtime.FrameCount;
        listenLeft = listenSeconds;
        releaseKeys = false;
        UiSystem.Of(GameObject.Runtime).KeysCaptured = true;
        if (row.labels[slot] is { } capLabel && capLabel.IsAlive()) capLabel.Value = slot == InputAction.PadSlot ? "PRESS A BUTTON" : "PRESS A KEY";
        var action = Bindings.Find(row.actionId);
        Say((action?.Label ?? row.actionId) + ": " + (slot == InputAction.PadSlot ? "press a gamepad button or pull a trigger." : "press a key, or the right or middle mouse button."), Normal);
    }

    private void CancelListening()
    {
        if (listening == null) return;
        listening = null;
        releaseKeys = true;
        Refresh();
    }

    public void Update()
    {
        var ui = UiSystem.Of(GameObject.Runtime);
        // The key that ended listening has had its frame; the dialogs may read the keys again.
        if (releaseKeys && listening == null)
        {
            ui.KeysCaptured = false;
            releaseKeys = false;
        }
        if (flashed != null)
        {
            flashLeft -= Time.UnscaledDeltaTime;
            if (flashLeft <= 0f)
            {
                Show(flashed.highlight, false);
                flashed = null;
            }
        }
        if (listening == null || GameObject.Runtime.FrameCount == listenFrame) return;
        listenLeft -= Time.UnscaledDeltaTime;
        if (listenLeft <= 0f)
        {
            Say("Nothing was pressed; the binding is kept.", Normal);
            CancelListening();
            return;
        }
        var input = Engine.Input.State;
        var key = input.FirstKeyDown();
        if (key == Key.Escape)
        {
            Say("Kept as it was.", Normal);
            CancelListening();
            return;
        }
        if (key is Key.Backspace or Key.Delete)
        {
            Apply(InputBinding.None);
            return;
        }
        if (listeningSlot == InputAction.PadSlot)
        {
            if (input.FirstPadButtonDown() is { } button) { Apply(InputBinding.Of(button)); return; }
            foreach (var axis in PadAxes)
            {
                var plus = InputBinding.Axis(axis, true);
                if (plus.Pressed(input)) { Apply(plus); return; }
                if (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger) continue;
                var minus = InputBinding.Axis(axis, false);
                if (minus.Pressed(input)) { Apply(minus); return; }
            }
            if (key != Key.None) Say("This slot takes a gamepad button; Esc keeps it as it was.", Refused);
            return;
        }
        if (key != Key.None) { Apply(InputBinding.Of(key)); return; }
        if (input.GetMouseButtonDown(1)) { Apply(InputBinding.Mouse(1)); return; }
        if (input.GetMouseButtonDown(2)) { Apply(InputBinding.Mouse(2)); return; }
        // A left click elsewhere stops listening.
        if (input.GetMouseButtonDown(0))
        {
            Say("Kept as it was.", Normal);
            CancelListening();
        }
    }

    private static readonly PadAxis[] PadAxes = [PadAxis.LeftTrigger, PadAxis.RightTrigger, PadAxis.LeftX, PadAxis.LeftY, PadAxis.RightX, PadAxis.RightY];

    private void Apply(InputBinding binding)
    {
        var row = listening;
        if (row == null) return;
        var bindings = Bindings;
        var action = bindings.Find(row.actionId);
        listening = null;
        releaseKeys = true;
        if (action == null)
        {
            Refresh();
            return;
        }
        var result = bindings.Bind(action, listeningSlot, binding);
        Refresh();
        if (!result.Accepted)
        {
            SoundPlayer.PlayEffect(SoundNames.PopUpClose);
            var where = result.Conflict != null ? PageOf(result.Conflict.Id) : page;
            Say((result.Reason ?? "That cannot be used here.") + (where != page && where >= 0 ? " (" + GameActions.Pages[where].Title + " page)" : ""), Refused);
            if (result.Conflict != null) Flash(result.Conflict.Id);
            return;
        }
        Say(action.Label + ": " + Describe(action, row), Accepted);
    }

    private static string Describe(InputAction action, Row row)
    {
        var parts = new List<string>(3);
        for (int i = 0; i < InputAction.SlotCount; i++)
        {
            if (i == InputAction.PadSlot && row.fixedPadText != null) continue;
            if (!action[i].IsNone) parts.Add(action[i].DisplayName);
        }
        return parts.Count == 0 ? "nothing (unbound)" : string.Join(" · ", parts);
    }

    private static int PageOf(string actionId)
    {
        for (int p = 0; p < GameActions.Pages.Length; p++)
            if (Array.IndexOf(GameActions.Pages[p].Ids, actionId) >= 0) return p;
        return -1;
    }

    /// <summary>Shows where a refused binding is already used: that action's row, lit for a moment (its page says the rest).</summary>
    private void Flash(string actionId)
    {
        if (flashed != null) Show(flashed.highlight, false);
        flashed = rows.Find(r => r.actionId == actionId);
        if (flashed == null) return;
        Show(flashed.highlight, true);
        flashLeft = 2.5f;
    }

    /// <summary>Every action back to its defaults.</summary>
    public void ResetToDefaults()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        CancelListening();
        Bindings.ResetToDefaults();
        Refresh();
        Say("Every control is back to its default.", Accepted);
    }

    public void Back()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        CancelListening();
        GameObject.SetActive(false);
        Show(returnPanel, true);
    }
}
