using Pairpath.Engine;

namespace Pairpath;

/// <summary>A screen is a container whose direct children are its content.</summary>
public static class Panels
{
    /// <summary>Shows or hides a screen's content; the container itself keeps its own state, so it can be found and reopened.</summary>
    public static void setChildrenActive(GameObject? panel, bool flag)
    {
        if (panel is null) return; // a scene may leave a screen out
        var t = panel.transform;
        for (var k = 0; k < t.childCount; k++) t.GetChild(k).gameObject.SetActive(flag);
    }
}
