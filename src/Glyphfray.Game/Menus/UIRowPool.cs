using Glyphfray.Engine.Core;
using Glyphfray.Engine.UI;

namespace Glyphfray.Game.Menus;

/// <summary>
/// Rows laid out in a list's layout beforehand (NAME[0], NAME[1] ...), handed out in order as
/// rows are added and hidden again when they go: what a list does instead of making and
/// destroying rows from a template. A list with every row in use says so once in the log and
/// shows no more.
/// </summary>
public sealed class UIRowPool<T> where T : UIView
{
    private readonly T[] rows;
    private readonly bool[] used;
    private readonly string what;
    private bool warned;

    public UIRowPool(T[] rows, string what)
    {
        this.rows = rows;
        used = new bool[rows.Length];
        this.what = what;
        foreach (var row in rows)
        {
            row.Visible = false;
        }
    }

    /// <summary>The first row not in use, now shown; none when all are taken.</summary>
    public T? Take()
    {
        for (var i = 0; i < rows.Length; i++)
        {
            if (!used[i])
            {
                used[i] = true;
                rows[i].Visible = true;
                return rows[i];
            }
        }

        if (!warned)
        {
            warned = true;
            Log.Warning($"The {what} shows at most {rows.Length} rows; the others are left out.");
        }

        return null;
    }

    public void Release(T row)
    {
        var i = Array.IndexOf(rows, row);
        if (i >= 0)
        {
            used[i] = false;
            row.Visible = false;
        }
    }

    /// <summary>Releases every row, from the last to the first.</summary>
    public void ReleaseAll()
    {
        for (var i = rows.Length - 1; i >= 0; i--)
        {
            used[i] = false;
            rows[i].Visible = false;
        }
    }
}
