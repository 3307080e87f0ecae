namespace Vtb.Engine;

/// <summary>A loaded scene: its build index, its name and the root of its tree (the 1280×720 canvas).</summary>
public sealed class Scene
{
    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
        Root = new Node("scene:" + name) { Width = World.CanvasWidth, Height = World.CanvasHeight };
    }

    public int Index { get; }
    public string Name { get; }
    public Node Root { get; }
}

/// <summary>The progress of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int index) => Index = index;
    public int Index { get; }
    public bool IsDone { get; internal set; }
}
