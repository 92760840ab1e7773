using System.Globalization;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Network;

namespace Glyphfray.Game.Hud;

/// <summary>
/// One scoreboard row: rank, name, score, kills, assists and deaths of a score record, the local
/// player's own row in a highlight colour. Rank, name, score and kills are cleared and coloured;
/// the assist and death labels keep their colour.
/// </summary>
public sealed class UINetworkGameScoreEntry : UIView
{
    /// <summary>The network id no spawned object has.</summary>
    public const uint EmptyNetId = 0;

    public static readonly Color DefaultLocalTextColor = new(1f, 0.9215686f, 0.0156863f, 1f);

    public UILabel? textRank;
    public UILabel? textName;
    public UILabel? textScore;
    public UILabel? textKillCount;
    public UILabel? textAssistCount;
    public UILabel? textDieCount;

    public Color normalTextColor = Color.White;
    public Color localTextColor = DefaultLocalTextColor;

    /// <summary>Shows a score at a 1-based rank; an empty record, or one without a network id, leaves the row blank.</summary>
    public void SetData(int rank, NetworkGameScore ranking)
    {
        Clear();
        if (ranking.Equals(NetworkGameScore.Empty) || ranking.netId == EmptyNetId)
        {
            return;
        }

        SetNumber(textRank, rank, static v => "#" + v.ToString(CultureInfo.InvariantCulture));
        SetText(textName, ranking.playerName);
        SetNumber(textScore, ranking.score, static v => UIGameplay.N0(v));
        SetNumber(textKillCount, ranking.killCount, static v => UIGameplay.N0(v));
        SetNumber(textAssistCount, ranking.assistCount, static v => UIGameplay.N0(v));
        SetNumber(textDieCount, ranking.dieCount, static v => UIGameplay.N0(v));
        var isLocal = BaseNetworkGameCharacter.Local is { } local && local.NetId == ranking.netId;
        SetTextColor(isLocal, textRank);
        SetTextColor(isLocal, textName);
        SetTextColor(isLocal, textScore);
        SetTextColor(isLocal, textKillCount);
    }

    public void Clear()
    {
        SetText(textRank, string.Empty);
        SetText(textName, string.Empty);
        SetText(textScore, string.Empty);
        SetText(textKillCount, string.Empty);
    }

    public void SetTextColor(bool isLocal, UILabel? label)
    {
        if (label is not null)
        {
            label.Color = isLocal ? localTextColor : normalTextColor;
        }
    }

    private static void SetText(UILabel? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    // A score table comes several times a second, and most of its numbers are the ones before:
    // each row keeps its last texts and makes one again only when its number (or the locale) changed.
    // The labels are written every time, as Clear blanks some of them first.
    private readonly ShownNumbers shown = new();

    private void SetNumber(UILabel? label, long value, Func<long, string> format)
    {
        if (label is not null)
        {
            label.Text = shown.TextOf(label, value, format);
        }
    }
}
