/*
 * Turns the text of a navigation map into a `NavGrid` in two stages. The first walks the lines,
 * collects areas and rows and adds each mistake to one shared problem list; rows are checked only
 * after that walk, so an area may be defined below the rows that use it. The second stage starts
 * once the list has proved empty, and defines the areas before it fills the cells.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>Reads the navigation grid text format (docs/navigation.md); every problem is reported at once.</summary>
public static class NavGridLoader
{
    /// <summary>
    /// A character's index here plus one is its area id: '1' gives 1, 'A' gives 10 and 'Z' gives
    /// 35, which is `NavGrid.MaxAreaId`. Lengthening the string would produce ids that `DefineArea`
    /// rejects.
    /// </summary>
    const string Digits = "123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static NavGrid Load(string text, string asset)
    {
        var problems = new AssetProblems(asset);
        var lines = AssetLine.Split(asset, text, problems);
        if (lines.Count == 0 || lines[0].Keyword != "navgrid" || lines[0].Words.Count != 2)
        {
            problems.Add(lines.Count == 0 ? asset : lines[0].Where, "the asset must start with 'navgrid <name> cell=<size> origin=<x,y>'");
            // Stops here because everything below reads the header from `lines[0]`.
            problems.ThrowIfAny();
        }
        var head = lines[0];
        head.CheckAttributes(problems, "cell", "origin");
        float cell = head.Float("cell", 1f, problems);
        var origin = Vector2.Zero;
        if (head.TryGet("origin", out var o))
        {
            if (!AssetValue.TryParse(typeof(Vector2), o, out var v, out var error)) problems.Add(head.Where, $"origin: {error}");
            else if (!float.IsFinite(((Vector2)v!).X) || !float.IsFinite(((Vector2)v!).Y)) problems.Add(head.Where, "origin must be a finite point");
            else origin = (Vector2)v!;
        }
        // Written as a negated comparison so that NaN, for which `cell > 0` is false, is reported
        // too.
        if (!(cell > 0) || !float.IsFinite(cell)) problems.Add(head.Where, "cell must be a positive size (a finite number)");

        var areas = new List<(int Id, string Name, float Cost, AssetLine Line)>();
        var rows = new List<(string Row, AssetLine Line)>();
        for (int i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            switch (line.Keyword)
            {
                case "area":
                    line.CheckAttributes(problems, "cost");
                    if (line.Words.Count != 3 || line.Word(1).Length != 1 || Digits.IndexOf(line.Word(1)[0]) < 0)
                    {
                        problems.Add(line.Where, "write 'area <id 1-9 or A-Z> <name> [cost=1]'");
                        break;
                    }
                    int id = Digits.IndexOf(line.Word(1)[0]) + 1;
                    if (areas.Exists(a => a.Id == id)) problems.Add(line.Where, $"area {line.Word(1)} is defined twice");
                    float cost = line.Float("cost", 1f, problems);
                    if (!(cost > 0) || !float.IsFinite(cost)) problems.Add(line.Where, "cost must be a positive number (and finite)");
                    // Added even after a bad cost or a repeated id, so rows using the area don't
                    // also report it as undefined.
                    areas.Add((id, line.Word(2), cost, line));
                    break;
                case "row":
                    line.CheckAttributes(problems);
                    if (line.Words.Count != 2) problems.Add(line.Where, "write 'row <cells>' with one character per cell");
                    else rows.Add((line.Word(1), line));
                    break;
                default:
                    problems.Add(line.Where, $"unknown line '{line.Keyword}' (expected area or row)");
                    break;
            }
        }
        if (rows.Count == 0) problems.Add(head.Where, "the grid has no rows");
        int width = rows.Count > 0 ? rows[0].Row.Length : 0;
        foreach (var (row, line) in rows)
        {
            if (row.Length != width) problems.Add(line.Where, $"the row has {row.Length} cells, the first row {width}");
            foreach (char c in row)
            {
                if (c == '.') continue;
                // A character not in `Digits` gives -1 + 1 = 0, which is no area's id.
                int id = Digits.IndexOf(c) + 1;
                if (id == 0) problems.Add(line.Where, $"'{c}' is not a cell: use . for a blocked cell, or an area id");
                else if (!areas.Exists(a => a.Id == id)) problems.Add(line.Where, $"area {c} is not defined");
            }
        }
        // Past this point every row is `width` long and holds only dots and defined areas, so the
        // indexing and `SetAreaId` calls below stay in range.
        problems.ThrowIfAny();

        var grid = new NavGrid(head.Word(1), width, rows.Count, cell, origin);
        foreach (var a in areas) grid.DefineArea(a.Id, a.Name, a.Cost);
        // Rows are written as seen: the first row is the top of the map.
        for (int r = 0; r < rows.Count; r++)
        {
            // Grid row 0 is the bottom one: with three rows, r = 0 goes to y = 2 and r = 2 to y =
            // 0.
            int y = rows.Count - 1 - r;
            var row = rows[r].Row;
            for (int x = 0; x < width; x++)
            {
                char c = row[x];
                // Cells of a new grid are already 0, meaning blocked.
                if (c == '.') continue;
                grid.SetAreaId(x, y, Digits.IndexOf(c) + 1);
            }
        }
        return grid;
    }
}
