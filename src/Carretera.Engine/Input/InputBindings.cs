namespace Carretera.Engine;

/// <summary>
/// Which keys and pad controls make each <see cref="InputAction"/>: up to <see cref="Slots"/> of each
/// per action. Driving actions and menu actions are read on different screens, so a key may serve one
/// of each; two actions of the same group sharing a key or a pad control is a conflict.
/// </summary>
public sealed class InputBindings
{
    public const int Slots = 2;

    public static readonly IReadOnlyList<InputAction> All = Enum.GetValues<InputAction>();

    // The defaults, as the help texts of the game describe them.
    static readonly Dictionary<InputAction, (Key[] keys, PadControl[] pads)> defaults = new()
    {
        [InputAction.Accelerate] = (new[] { Key.Up, Key.W }, new[] { PadControl.RightTrigger, PadControl.LeftStickUp }),
        [InputAction.Brake] = (new[] { Key.Down, Key.S }, new[] { PadControl.LeftTrigger, PadControl.LeftStickDown }),
        [InputAction.SteerLeft] = (new[] { Key.Left, Key.A }, new[] { PadControl.LeftStickLeft }),
        [InputAction.SteerRight] = (new[] { Key.Right, Key.D }, new[] { PadControl.LeftStickRight }),
        [InputAction.Handbrake] = (new[] { Key.Space }, new[] { PadControl.South }),
        [InputAction.LookBack] = (new[] { Key.B }, new[] { PadControl.LeftShoulder }),
        [InputAction.Pause] = (new[] { Key.Escape }, new[] { PadControl.Start }),
        [InputAction.Help] = (new[] { Key.H, Key.F1 }, new[] { PadControl.Select }),
        [InputAction.NextSong] = (new[] { Key.N }, new[] { PadControl.DpadRight }),
        [InputAction.NextStation] = (new[] { Key.M }, new[] { PadControl.DpadUp }),
        [InputAction.Sound] = (new[] { Key.P }, new[] { PadControl.RightShoulder }),
        [InputAction.NextCar] = (new[] { Key.C }, new[] { PadControl.North }),
        [InputAction.Straighten] = (new[] { Key.R }, new[] { PadControl.West }),
        [InputAction.MenuUp] = (new[] { Key.Up }, new[] { PadControl.DpadUp, PadControl.LeftStickUp }),
        [InputAction.MenuDown] = (new[] { Key.Down }, new[] { PadControl.DpadDown, PadControl.LeftStickDown }),
        [InputAction.MenuLeft] = (new[] { Key.Left }, new[] { PadControl.DpadLeft, PadControl.LeftStickLeft }),
        [InputAction.MenuRight] = (new[] { Key.Right }, new[] { PadControl.DpadRight, PadControl.LeftStickRight }),
        [InputAction.NextControl] = (new[] { Key.Tab }, Array.Empty<PadControl>()),
        [InputAction.Submit] = (new[] { Key.Enter, Key.Space }, new[] { PadControl.South }),
        [InputAction.Cancel] = (new[] { Key.Escape }, new[] { PadControl.East }),
    };

    readonly List<Key>[] keys = new List<Key>[All.Count];
    readonly List<PadControl>[] pads = new List<PadControl>[All.Count];

    /// <summary>Counts every change, so texts that name keys know when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after any binding changes.</summary>
    public event Action Changed;

    public InputBindings()
    {
        for (int i = 0; i < All.Count; i++) { keys[i] = new List<Key>(Slots); pads[i] = new List<PadControl>(Slots); }
        Fill();
    }

    /// <summary>Whether the action belongs to the menus rather than to driving.</summary>
    public static bool IsMenu(InputAction a) => a >= InputAction.MenuUp;

    public static IReadOnlyList<Key> DefaultKeys(InputAction a) => defaults[a].keys;
    public static IReadOnlyList<PadControl> DefaultPads(InputAction a) => defaults[a].pads;

    public IReadOnlyList<Key> KeysOf(InputAction a) => keys[(int)a];
    public IReadOnlyList<PadControl> PadsOf(InputAction a) => pads[(int)a];

    /// <summary>Puts <paramref name="key"/> in slot 0 or 1 of the action (<see cref="Key.None"/> empties the slot); a key already in the other slot moves.</summary>
    public void SetKey(InputAction a, int slot, Key key) => Set(keys[(int)a], slot, key, Key.None);

    /// <summary>Puts <paramref name="pad"/> in slot 0 or 1 of the action (<see cref="PadControl.None"/> empties the slot).</summary>
    public void SetPad(InputAction a, int slot, PadControl pad) => Set(pads[(int)a], slot, pad, PadControl.None);

    /// <summary>Replaces every key and pad control of the action (at most <see cref="Slots"/> of each are kept).</summary>
    public void Replace(InputAction a, IEnumerable<Key> newKeys, IEnumerable<PadControl> newPads)
    {
        Load(keys[(int)a], newKeys, Key.None);
        Load(pads[(int)a], newPads, PadControl.None);
        Touch();
    }

    public bool IsDefault(InputAction a) => keys[(int)a].SequenceEqual(defaults[a].keys) && pads[(int)a].SequenceEqual(defaults[a].pads);

    public void ResetToDefaults()
    {
        Fill();
        Touch();
    }

    /// <summary>The other actions of the same group that share a key with <paramref name="a"/>.</summary>
    public IEnumerable<InputAction> KeyConflicts(InputAction a) => Conflicts(a, keys);

    /// <summary>The other actions of the same group that share a pad control with <paramref name="a"/>.</summary>
    public IEnumerable<InputAction> PadConflicts(InputAction a) => Conflicts(a, pads);

    IEnumerable<InputAction> Conflicts<T>(InputAction a, List<T>[] table)
    {
        var mine = table[(int)a];
        foreach (var other in All)
            if (other != a && IsMenu(other) == IsMenu(a) && table[(int)other].Any(mine.Contains)) yield return other;
    }

    void Fill()
    {
        foreach (var a in All) { Load(keys[(int)a], defaults[a].keys, Key.None); Load(pads[(int)a], defaults[a].pads, PadControl.None); }
    }

    static void Load<T>(List<T> slots, IEnumerable<T> values, T none)
    {
        slots.Clear();
        foreach (var v in values)
            if (!EqualityComparer<T>.Default.Equals(v, none) && !slots.Contains(v) && slots.Count < Slots) slots.Add(v);
    }

    void Set<T>(List<T> slots, int slot, T value, T none)
    {
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        bool empty = EqualityComparer<T>.Default.Equals(value, none);
        if (!empty) slots.Remove(value);
        if (slot < slots.Count)
        {
            if (empty) slots.RemoveAt(slot); else slots[slot] = value;
        }
        else if (!empty) slots.Add(value);
        Touch();
    }

    void Touch()
    {
        Version++;
        Changed?.Invoke();
    }
}
