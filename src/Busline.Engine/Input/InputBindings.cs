using System.Globalization;

namespace Busline.Engine;

/// <summary>What a binding listens to.</summary>
public enum BindingKind : byte { None, Key, Mouse, PadButton, PadAxisPositive, PadAxisNegative }

/// <summary>
/// One input that can drive an action: a key, a mouse button, a pad button or one direction of a
/// pad axis (a trigger, half a stick). Values are 0–1; stick directions below a small dead zone
/// read 0 and the rest is stretched to 0–1.
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public const float StickDeadZone = 0.12f;

    public static readonly InputBinding None = default;

    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    public static InputBinding Of(PadButton button) => new(BindingKind.PadButton, (int)button);
    public static InputBinding Mouse(int button) => new(BindingKind.Mouse, button);
    public static InputBinding Axis(PadAxis axis, bool positive = true) => new(positive ? BindingKind.PadAxisPositive : BindingKind.PadAxisNegative, (int)axis);

    public bool IsNone => Kind == BindingKind.None;

    /// <summary>Keys and mouse buttons; the rest belongs to the gamepad.</summary>
    public bool IsPad => Kind is BindingKind.PadButton or BindingKind.PadAxisPositive or BindingKind.PadAxisNegative;

    /// <summary>How far the input is in, 0–1, this frame.</summary>
    public float Value(InputState s) => Kind switch
    {
        BindingKind.Key => s.GetKey((Key)Code) ? 1f : 0f,
        BindingKind.Mouse => s.GetMouseButton(Code) ? 1f : 0f,
        BindingKind.PadButton => s.GamepadConnected && s.GetPadButton((PadButton)Code) ? 1f : 0f,
        BindingKind.PadAxisPositive or BindingKind.PadAxisNegative => s.GamepadConnected ? AxisValue(s.GetPadAxis((PadAxis)Code)) : 0f,
        _ => 0f,
    };

    /// <summary>Went in this frame (for axes: crossed half-way this frame).</summary>
    public bool Pressed(InputState s) => Kind switch
    {
        BindingKind.Key => s.GetKeyDown((Key)Code),
        BindingKind.Mouse => s.GetMouseButtonDown(Code),
        BindingKind.PadButton => s.GamepadConnected && s.GetPadButtonDown((PadButton)Code),
        BindingKind.PadAxisPositive or BindingKind.PadAxisNegative => s.GamepadConnected
            && AxisValue(s.GetPadAxis((PadAxis)Code)) >= 0.5f && AxisValue(s.GetPreviousPadAxis((PadAxis)Code)) < 0.5f,
        _ => false,
    };

    private float AxisValue(float raw)
    {
        float v = Kind == BindingKind.PadAxisNegative ? -raw : raw;
        if (v <= 0f) return 0f;
        var axis = (PadAxis)Code;
        // Triggers rest at 0; sticks get a dead zone.
        if (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger) return MathF.Min(1f, v);
        return v <= StickDeadZone ? 0f : MathF.Min(1f, (v - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>The stored form: "Key.W", "Mouse.1", "Pad.South", "Axis.LeftX+", "-" for none.</summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => "Key." + ((Key)Code).ToString(),
        BindingKind.Mouse => "Mouse." + Code.ToString(CultureInfo.InvariantCulture),
        BindingKind.PadButton => "Pad." + ((PadButton)Code).ToString(),
        BindingKind.PadAxisPositive => "Axis." + ((PadAxis)Code).ToString() + "+",
        BindingKind.PadAxisNegative => "Axis." + ((PadAxis)Code).ToString() + "-",
        _ => "-",
    };

    /// <summary>Reads the stored form; anything else (an unknown key, a number out of range) is refused.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text == "-") return true;
        int dot = text.IndexOf('.');
        if (dot <= 0 || dot == text.Length - 1) return false;
        var kind = text[..dot];
        var name = text[(dot + 1)..];
        switch (kind)
        {
            case "Key" when Enum.TryParse<Key>(name, false, out var k) && Enum.IsDefined(k) && k != Engine.Key.None && !char.IsDigit(name[0]):
                binding = Of(k);
                return true;
            case "Mouse" when int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m is >= 0 and <= 2:
                binding = Mouse(m);
                return true;
            case "Pad" when Enum.TryParse<PadButton>(name, false, out var b) && Enum.IsDefined(b) && !char.IsDigit(name[0]):
                binding = Of(b);
                return true;
            case "Axis" when name.Length > 1 && name[^1] is '+' or '-'
                && Enum.TryParse<PadAxis>(name[..^1], false, out var a) && Enum.IsDefined(a) && !char.IsDigit(name[0]):
                binding = Axis(a, name[^1] == '+');
                return true;
        }
        return false;
    }

    /// <summary>What a player reads on a key cap or a pad.</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyName((Key)Code),
        BindingKind.Mouse => Code switch { 0 => "Left mouse", 1 => "Right mouse", _ => "Middle mouse" },
        BindingKind.PadButton => PadName((PadButton)Code),
        BindingKind.PadAxisPositive or BindingKind.PadAxisNegative => AxisName((PadAxis)Code, Kind == BindingKind.PadAxisPositive),
        _ => "—",
    };

    private static string KeyName(Key k) => k switch
    {
        >= Engine.Key.Digit0 and <= Engine.Key.Digit9 => ((char)('0' + (k - Engine.Key.Digit0))).ToString(),
        Engine.Key.Left => "Left",
        Engine.Key.Right => "Right",
        Engine.Key.Up => "Up",
        Engine.Key.Down => "Down",
        Engine.Key.Escape => "Esc",
        Engine.Key.LeftShift => "Left Shift",
        Engine.Key.RightShift => "Right Shift",
        Engine.Key.LeftControl => "Left Ctrl",
        Engine.Key.RightControl => "Right Ctrl",
        Engine.Key.LeftAlt => "Left Alt",
        Engine.Key.RightAlt => "Right Alt",
        Engine.Key.PageUp => "Page Up",
        Engine.Key.PageDown => "Page Down",
        Engine.Key.Minus => "-",
        Engine.Key.Equals => "=",
        Engine.Key.Comma => ",",
        Engine.Key.Period => ".",
        _ => k.ToString(),
    };

    private static string PadName(PadButton b) => b switch
    {
        PadButton.South => "A (south)",
        PadButton.East => "B (east)",
        PadButton.West => "X (west)",
        PadButton.North => "Y (north)",
        PadButton.LeftShoulder => "Left shoulder",
        PadButton.RightShoulder => "Right shoulder",
        PadButton.Select => "Select",
        PadButton.Start => "Start",
        PadButton.LeftStick => "Left stick press",
        PadButton.RightStick => "Right stick press",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };

    private static string AxisName(PadAxis a, bool positive) => a switch
    {
        PadAxis.LeftTrigger => "Left trigger",
        PadAxis.RightTrigger => "Right trigger",
        PadAxis.LeftX => positive ? "Left stick right" : "Left stick left",
        PadAxis.LeftY => positive ? "Left stick down" : "Left stick up",
        PadAxis.RightX => positive ? "Right stick right" : "Right stick left",
        PadAxis.RightY => positive ? "Right stick down" : "Right stick up",
        _ => a.ToString(),
    };
}

/// <summary>
/// A named thing the player does (accelerate, pause) with up to two keyboard or mouse bindings
/// (slots 0 and 1) and one gamepad binding (slot 2). Actions of one group must not share an
/// input; the global group (pause, full screen) shares with nobody.
/// </summary>
public sealed class InputAction
{
    public const int KeySlots = 2;
    public const int PadSlot = 2;
    public const int SlotCount = 3;

    private readonly InputBinding[] slots = new InputBinding[SlotCount];
    private readonly InputBinding[] defaults = new InputBinding[SlotCount];

    internal InputAction(string id, string label, string group, bool remappable, ReadOnlySpan<InputBinding> bindings)
    {
        Id = id;
        Label = label;
        Group = group;
        Remappable = remappable;
        int key = 0;
        foreach (var b in bindings)
        {
            if (b.IsNone) continue;
            if (b.IsPad) { if (defaults[PadSlot].IsNone) defaults[PadSlot] = b; }
            else if (key < KeySlots) defaults[key++] = b;
        }
        defaults.CopyTo(slots, 0);
    }

    /// <summary>Stable name, used in the settings store.</summary>
    public string Id { get; }

    /// <summary>What the controls screen calls it.</summary>
    public string Label { get; }

    /// <summary>Actions of the same group may not share an input.</summary>
    public string Group { get; }

    /// <summary>False for actions the controls screen shows but does not change.</summary>
    public bool Remappable { get; }

    /// <summary>The binding in a slot (0 and 1 keyboard or mouse, 2 gamepad).</summary>
    public InputBinding this[int slot] => slots[slot];

    public InputBinding Default(int slot) => defaults[slot];

    public bool IsDefault => slots.AsSpan().SequenceEqual(defaults);

    internal void Set(int slot, InputBinding b) => slots[slot] = b;
    internal void ResetSlots() => defaults.CopyTo(slots, 0);

    /// <summary>The strongest of its bindings, 0–1.</summary>
    public float Value(InputState s)
    {
        float v = 0f;
        for (int i = 0; i < SlotCount; i++)
        {
            float x = slots[i].Value(s);
            if (x > v) v = x;
        }
        return v;
    }

    public bool Held(InputState s) => Value(s) >= 0.5f;

    public bool Pressed(InputState s)
    {
        for (int i = 0; i < SlotCount; i++)
            if (slots[i].Pressed(s)) return true;
        return false;
    }

    public bool Uses(InputBinding b)
    {
        if (b.IsNone) return false;
        for (int i = 0; i < SlotCount; i++)
            if (slots[i] == b) return true;
        return false;
    }

    /// <summary>The stored form: the three slots separated by spaces ("Key.W Key.Up Axis.RightTrigger+").</summary>
    public string Save() => slots[0] + " " + slots[1] + " " + slots[2];

    public override string ToString() => Id + ": " + Save();
}

/// <summary>Why a binding was refused, or null fields when it was taken.</summary>
public readonly record struct BindResult(bool Accepted, InputAction? Conflict, string? Reason)
{
    public static readonly BindResult Ok = new(true, null, null);
}

/// <summary>
/// The actions of one runtime and what drives them. The engine's kits define their own actions
/// (the vehicle's pedals, the walker's feet); a game adds its own and a controls screen remaps
/// them. Reading an action allocates nothing.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Actions in this group share an input with no other action.</summary>
    public const string GlobalGroup = "Global";

    private readonly List<InputAction> actions = new();
    private readonly Dictionary<string, InputAction> byId = new(StringComparer.Ordinal);

    public static InputBindings Of(Runtime runtime)
    {
        var b = runtime.Services.Get<InputBindings>();
        if (b == null)
        {
            b = new InputBindings();
            runtime.Services.Set(b);
        }
        return b;
    }

    public static InputBindings Current => Of(Runtime.Require());

    /// <summary>Every action, in the order they were defined.</summary>
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Bumped on every change of a binding.</summary>
    public int Version { get; private set; }

    /// <summary>Runs after every change of a binding (to store it).</summary>
    public event Action<InputAction>? Changed;

    /// <summary>
    /// The action of this id, created with these default bindings the first time (keys and mouse
    /// buttons fill slots 0 and 1, the first pad binding slot 2). Later calls return the same action.
    /// </summary>
    public InputAction Define(string id, string label, string group, params InputBinding[] defaults)
        => Define(id, label, group, true, defaults);

    public InputAction Define(string id, string label, string group, bool remappable, params InputBinding[] defaults)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (byId.TryGetValue(id, out var existing)) return existing;
        var a = new InputAction(id, label, group, remappable, defaults);
        actions.Add(a);
        byId.Add(id, a);
        return a;
    }

    public InputAction? Find(string id) => id != null && byId.TryGetValue(id, out var a) ? a : null;

    /// <summary>Whether two actions may not share an input.</summary>
    public static bool Clash(InputAction a, InputAction b)
        => !ReferenceEquals(a, b) && (a.Group == b.Group || a.Group == GlobalGroup || b.Group == GlobalGroup);

    /// <summary>The action that already uses <paramref name="binding"/> and would clash with <paramref name="action"/>, or null.</summary>
    public InputAction? ConflictFor(InputAction action, InputBinding binding)
    {
        if (binding.IsNone) return null;
        foreach (var other in actions)
            if (Clash(action, other) && other.Uses(binding)) return other;
        return null;
    }

    /// <summary>
    /// Puts <paramref name="binding"/> in a slot of the action. Refused when the slot does not take
    /// that kind of input (keys and mouse in 0 and 1, the pad in 2), the action cannot be remapped,
    /// or another action of its group (or a global one) uses it. Binding what another slot of the
    /// same action holds moves it.
    /// </summary>
    public BindResult Bind(InputAction action, int slot, InputBinding binding)
    {
        ArgumentNullException.ThrowIfNull(action);
        if ((uint)slot >= InputAction.SlotCount) return new BindResult(false, null, "There is no such slot.");
        if (!action.Remappable) return new BindResult(false, null, action.Label + " cannot be changed.");
        if (!binding.IsNone && binding.IsPad != (slot == InputAction.PadSlot))
            return new BindResult(false, null, slot == InputAction.PadSlot ? "This slot takes a gamepad button." : "This slot takes a key or a mouse button.");
        var conflict = ConflictFor(action, binding);
        if (conflict != null) return new BindResult(false, conflict, binding.DisplayName + " is already used by " + conflict.Label + ".");
        if (action[slot] == binding) return BindResult.Ok;
        for (int i = 0; i < InputAction.SlotCount; i++)
            if (i != slot && !binding.IsNone && action[i] == binding) action.Set(i, InputBinding.None);
        action.Set(slot, binding);
        Notify(action);
        return BindResult.Ok;
    }

    public void Clear(InputAction action, int slot) => Bind(action, slot, InputBinding.None);

    /// <summary>Every action back to its defaults.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in actions)
        {
            if (a.IsDefault) continue;
            a.ResetSlots();
            Notify(a);
        }
    }

    /// <summary>
    /// Reads the stored form of every action (<see cref="InputAction.Save"/>; <paramref name="stored"/>
    /// gives null for an action with nothing stored). A text that is not three readable bindings
    /// fitting their slots leaves its action at its defaults, and so does a stored binding that
    /// clashes with another action's; each such problem is returned, to be logged. Reports no
    /// change (nothing new to store).
    /// </summary>
    public List<string> LoadAll(Func<InputAction, string?> stored)
    {
        var problems = new List<string>();
        Span<InputBinding> read = stackalloc InputBinding[InputAction.SlotCount];
        foreach (var action in actions)
        {
            var text = stored(action);
            if (text == null || !action.Remappable) continue;
            if (!TryRead(text, read))
            {
                problems.Add($"The stored controls of {action.Label} ('{text}') cannot be read; using the defaults.");
                continue;
            }
            for (int i = 0; i < InputAction.SlotCount; i++) action.Set(i, read[i]);
        }
        // A clash left by a hand-edited store: the later action goes back to its defaults, until none is left.
        for (bool again = true; again;)
        {
            again = false;
            for (int i = 0; i < actions.Count && !again; i++)
            {
                var a = actions[i];
                if (a.IsDefault) continue;
                for (int slot = 0; slot < InputAction.SlotCount && !again; slot++)
                {
                    var other = ConflictFor(a, a[slot]);
                    if (other == null) continue;
                    // The later of the two gives way, unless it holds only its defaults.
                    var later = actions.IndexOf(other) > i ? other : a;
                    var back = !later.IsDefault ? later : ReferenceEquals(later, a) ? other : a;
                    if (back.IsDefault) continue;
                    problems.Add($"{a[slot].DisplayName} is stored for both {a.Label} and {other.Label}; {back.Label} goes back to its defaults.");
                    back.ResetSlots();
                    again = true;
                }
            }
        }
        Version++;
        return problems;
    }

    private static bool TryRead(string text, Span<InputBinding> read)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != InputAction.SlotCount) return false;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!InputBinding.TryParse(parts[i], out read[i])) return false;
            if (!read[i].IsNone && read[i].IsPad != (i == InputAction.PadSlot)) return false;
            for (int j = 0; j < i; j++) if (!read[i].IsNone && read[j] == read[i]) return false;
        }
        return true;
    }

    private void Notify(InputAction a)
    {
        Version++;
        Changed?.Invoke(a);
    }
}
