using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>Fills a row container the way every list in the app is built: all old rows go, then one copy of the template per record, in order.</summary>
public static class RowList
{
    /// <summary>Destroys every row of <paramref name="rows"/> (they leave the layout at once and the scene at the end of the frame).</summary>
    public static void Clear(RowContainer rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        Clear(rows.GameObject);
    }

    /// <summary>Destroys every child of <paramref name="container"/>, hidden at once so rows added in the same frame are laid out without the ones going.</summary>
    public static void Clear(GameObject container)
    {
        ArgumentNullException.ThrowIfNull(container);
        for (var i = container.ChildCount - 1; i >= 0; i--)
        {
            var row = container.GetChild(i);
            row.SetActive(false);
            container.Runtime.Destroy(row);
        }
    }

    /// <summary>A shown copy of <paramref name="template"/> as the last row.</summary>
    public static GameObject Add(RowContainer rows, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(template);
        var row = rows.Runtime.Instantiate(template, rows.GameObject);
        row.SetActive(true);
        return row;
    }

    /// <summary>Replaces the rows with one copy of <paramref name="template"/> per record, each filled by <paramref name="bind"/>, and scrolls back to the top.</summary>
    public static void Fill<T>(RowContainer rows, GameObject template, IEnumerable<T> records, Action<GameObject, T> bind)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(bind);
        Clear(rows);
        foreach (var record in records)
        {
            bind(Add(rows, template), record);
        }

        rows.ScrollToTop();
    }
}
