using System.Text;

namespace Dipole;

/// <summary>
/// The key and gamepad button of each <see cref="GameAction"/>: the designed ones, or those the student chose (stored
/// under "KeyBindings" as "RunLeft=A:DpadLeft;..."; a damaged or unknown entry is ignored, leaving the designed one).
/// Each action also keeps its designed second key (the arrows, Z and X), which rebinding does not take away.
/// </summary>
public static class GameKeys
{
    private static readonly (Key Key, PadButton Pad, Key Alt)[] Designed =
    {
        (Key.A, PadButton.DpadLeft, Key.Left),
        (Key.D, PadButton.DpadRight, Key.Right),
        (Key.Q, PadButton.LeftBumper, Key.None),
        (Key.E, PadButton.RightBumper, Key.None),
        (Key.J, PadButton.West, Key.Z),
        (Key.K, PadButton.East, Key.X),
        (Key.Escape, PadButton.Start, Key.None),
        (Key.End, PadButton.Select, Key.G),
    };

    public static int Count => Designed.Length;

    public static Key DesignedKey(GameAction a) => Designed[(int)a].Key;

    public static PadButton DesignedPad(GameAction a) => Designed[(int)a].Pad;

    public static Key Alt(GameAction a) => Designed[(int)a].Alt;

    public static Key KeyOf(GameAction a) => Read()[(int)a].Key;

    public static PadButton PadOf(GameAction a) => Read()[(int)a].Pad;

    /// <summary>Binds the action's control to its key and button as they stand now.</summary>
    public static UiKeyBinding Bind(UiKeyBinding binding, GameAction a)
    {
        var now = Read()[(int)a];
        return binding.Bind(now.Key, now.Pad, Alt(a));
    }

    /// <summary>
    /// The action's hint: <paramref name="designed"/> (the catalogue's text) while its key is the designed one, else
    /// the chosen key's name (beside the designed second key, which still works).
    /// </summary>
    public static string Hint(GameAction a, string designed)
    {
        var k = KeyOf(a);
        if (k == DesignedKey(a)) return designed;
        var alt = Alt(a);
        return alt == Key.None ? KeyName(k) : GameTexts.KeyPair(KeyName(k), KeyName(alt));
    }

    public static string KeyName(Key k) => k switch
    {
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Escape => "Esc",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        _ => k.ToString(),
    };

    /// <summary>A gamepad button as the pads' own labels name it (A, LB, d-pad ←).</summary>
    public static string PadName(PadButton p) => p switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Select => "Back",
        PadButton.DpadUp => "d-pad \u2191",
        PadButton.DpadDown => "d-pad \u2193",
        PadButton.DpadLeft => "d-pad \u2190",
        PadButton.DpadRight => "d-pad \u2192",
        _ => p.ToString(),
    };

    /// <summary>Stores a key (or, with <paramref name="pad"/>, a gamepad button) for the action.</summary>
    public static void Set(GameAction a, Key? key = null, PadButton? pad = null)
    {
        var all = Read();
        all[(int)a] = (key ?? all[(int)a].Key, pad ?? all[(int)a].Pad);
        var sb = new StringBuilder();
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].Key == Designed[i].Key && all[i].Pad == Designed[i].Pad) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append((GameAction)i).Append('=').Append(all[i].Key).Append(':').Append(all[i].Pad);
        }
        GameSettings.KeyBindings.Value = sb.ToString();
    }

    /// <summary>Back to the designed keys and buttons.</summary>
    public static void Reset() => GameSettings.KeyBindings.Value = "";

    /// <summary>Every action's key and button: the designed ones with the stored choices over them.</summary>
    public static (Key Key, PadButton Pad)[] Read()
    {
        var all = new (Key, PadButton)[Designed.Length];
        for (int i = 0; i < all.Length; i++) all[i] = (Designed[i].Key, Designed[i].Pad);
        string stored = GameSettings.KeyBindings.Value;
        foreach (var entry in stored.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('='), colon = entry.IndexOf(':');
            if (eq <= 0 || colon <= eq) continue;
            if (!Enum.TryParse(entry[..eq], out GameAction a) || !Enum.IsDefined(a)) continue;
            if (!Enum.TryParse(entry[(eq + 1)..colon], out Key k) || !Enum.IsDefined(k) || k is Key.None or Key.Count) continue;
            if (!Enum.TryParse(entry[(colon + 1)..], out PadButton p) || !Enum.IsDefined(p) || p == PadButton.Count) continue;
            all[(int)a] = (k, p);
        }
        return all;
    }
}
