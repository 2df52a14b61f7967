using System.Numerics;
using Pairpath.Engine;
using Pairpath.Engine.Rendering;

namespace Pairpath;

/// <summary>The line that shows a match's path for a tenth of a second.</summary>
public sealed partial class ControlClick
{
    public GameObject? lineRd1;
    public GameObject? lineRd2;
    public GameObject? lineRd3;
    public LineRenderer? lrd1;
    public LineRenderer? lrd2;
    public LineRenderer? lrd3;
    public bool isLine;
    public float timeAddLine;

    /// <summary>World position of a path point; the outside ring maps the same way as the board.</summary>
    public static Vector3 PointToWorld(GridPoint p) =>
        new(Config.xStart + p.y * Config.itemWidth, Config.yStart - p.x * Config.itemHeight, -1f);

    public void addLine(List<GridPoint> line_point)
    {
        isLine = true;
        SetWidths(lrd1);
        SetWidths(lrd2);
        SetWidths(lrd3);
        timeAddLine = 0f;
        switch (line_point.Count)
        {
            case 2:
                Segment(lrd1, line_point[0], line_point[1]);
                break;
            case 3:
                Segment(lrd1, line_point[0], line_point[2]);
                Segment(lrd2, line_point[1], line_point[0]);
                break;
            case 4:
                Segment(lrd1, line_point[2], line_point[0]);
                Segment(lrd2, line_point[0], line_point[1]);
                Segment(lrd3, line_point[1], line_point[3]);
                break;
        }
    }

    public void RemoveLine()
    {
        Collapse(lrd1);
        Collapse(lrd2);
        Collapse(lrd3);
        RemoveBorder();
        isLine = false;
    }

    private static void SetWidths(LineRenderer? line)
    {
        if (line is null) return;
        line.startWidth = 0.1f;
        line.endWidth = 0.1f;
    }

    private static void Segment(LineRenderer? line, GridPoint from, GridPoint to)
    {
        if (line is null) return;
        line.SetPosition(0, PointToWorld(from));
        line.SetPosition(1, PointToWorld(to));
    }

    private static void Collapse(LineRenderer? line)
    {
        if (line is null) return;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, Vector3.Zero);
    }
}
