using System.Globalization;
using System.Text;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Bootstrap;

/// <summary>
/// The local player's own choices between runs: name, body, head and one weapon per equip
/// position. Body, head and weapon choices are positions in the available lists, not item ids.
/// Nothing is cached: every read goes to the settings store, every write is saved at once.
/// </summary>
public static class PlayerSave
{
    public const string KeyPlayerName = "SavePlayerName";
    public const string KeyCharacter = "SaveSelectCharacter";
    public const string KeyHead = "SaveSelectHead";
    public const string KeyWeapons = "SaveSelectWeapons";

    /// <summary>The saved name; a first run makes one up ("Vexon-0042") and keeps it.</summary>
    public static string GetPlayerName()
    {
        // A stored empty name counts as a choice: a player who cleared it keeps it cleared.
        if (!Prefs.HasKey(KeyPlayerName))
        {
            var n = GameRandom.Range(1, 9999);
            SetPlayerName(string.Format(CultureInfo.InvariantCulture, "Vexon-{0:0000}", n));
        }

        return Prefs.GetString(KeyPlayerName);
    }

    public static void SetPlayerName(string value)
    {
        Prefs.SetString(KeyPlayerName, value);
        Prefs.Save();
    }

    public static int GetCharacter() => Prefs.GetInt(KeyCharacter, 0);

    public static void SetCharacter(int value)
    {
        Prefs.SetInt(KeyCharacter, value);
        Prefs.Save();
    }

    public static int GetHead() => Prefs.GetInt(KeyHead, 0);

    public static void SetHead(int value)
    {
        Prefs.SetInt(KeyHead, value);
        Prefs.Save();
    }

    /// <summary>
    /// The weapon map, equip position to position in the available weapons, in the order its
    /// keys were first stored ("0:3|1:5"). Pieces without exactly one ":" or whose parts are not
    /// whole numbers are skipped; a position named twice keeps its first place and its last value.
    /// </summary>
    public static OrderedDictionary<int, int> GetWeapons()
    {
        var map = new OrderedDictionary<int, int>();
        var stored = Prefs.GetString(KeyWeapons);
        foreach (var piece in stored.Split('|'))
        {
            var parts = piece.Split(':');
            if (parts.Length != 2)
            {
                continue;
            }

            if (int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var key)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                map[key] = value;
            }
        }

        return map;
    }

    public static void SetWeapons(OrderedDictionary<int, int> weapons)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in weapons)
        {
            if (text.Length > 0)
            {
                text.Append('|');
            }

            text.Append(key.ToString(CultureInfo.InvariantCulture)).Append(':').Append(value.ToString(CultureInfo.InvariantCulture));
        }

        Prefs.SetString(KeyWeapons, text.ToString());
        Prefs.Save();
    }
}
