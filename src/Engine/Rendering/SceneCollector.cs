namespace Tavremond.Engine.Rendering;

/// <summary>
/// One walk over the loaded scenes that finds what is drawn and what the pointer can hit: enabled cameras
/// (by depth), sprite renderers (in hierarchy order) and draw groups such as canvases (in drawing order); a
/// group inside another group is drawn by the outer one. The lists are
/// reused from frame to frame.
/// </summary>
internal sealed class SceneCollector
{
    public readonly List<Camera> Cameras = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<IDrawGroup> Canvases = new();
    private readonly List<int> _canvasSlots = new();

    public void Collect(World world)
    {
        Cameras.Clear();
        Sprites.Clear();
        Canvases.Clear();
        _canvasSlots.Clear();
        WalkScene(world.Scenes.Active);
        WalkScene(world.Scenes.Kept);
        SortCameras();
        foreach (var canvas in Canvases)
            _canvasSlots.Add(SlotOfCamera(canvas.WorldCamera));
        SortCanvases();
    }

    /// <summary>The drawing slot of a canvas: its camera's index, or after every camera for overlays.</summary>
    public int SlotOf(int canvasIndex) => _canvasSlots[canvasIndex];

    public int SlotOfCamera(Camera? camera)
    {
        if (camera is null || !EngineObject.IsLive(camera))
            return Cameras.Count;
        int i = Cameras.IndexOf(camera);
        return i < 0 ? -1 : i;
    }

    private void WalkScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            Walk(roots[i], insideCanvas: false);
    }

    private void Walk(SceneObject obj, bool insideCanvas)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Camera { Enabled: true } camera when camera.IsAlive:
                    Cameras.Add(camera);
                    break;
                case SpriteRenderer { Enabled: true } sprite when sprite.IsAlive && sprite.Sprite is not null:
                    Sprites.Add(sprite);
                    break;
                case IDrawGroup { IsDrawn: true } canvas when !insideCanvas:
                    Canvases.Add(canvas);
                    insideCanvas = true;
                    break;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i).SceneObject, insideCanvas);
    }

    private void SortCameras()
    {
        // Insertion sort: stable, allocation-free, and camera counts are tiny.
        for (int i = 1; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            int j = i - 1;
            while (j >= 0 && Cameras[j].Depth > c.Depth)
            {
                Cameras[j + 1] = Cameras[j];
                j--;
            }
            Cameras[j + 1] = c;
        }
    }

    private void SortCanvases()
    {
        for (int i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            int slot = _canvasSlots[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvasSlots[j], Canvases[j].SortingOrder, slot, c.SortingOrder) > 0)
            {
                Canvases[j + 1] = Canvases[j];
                _canvasSlots[j + 1] = _canvasSlots[j];
                j--;
            }
            Canvases[j + 1] = c;
            _canvasSlots[j + 1] = slot;
        }
    }

    private static int Compare(int slotA, int orderA, int slotB, int orderB) =>
        slotA != slotB ? slotA.CompareTo(slotB) : orderA.CompareTo(orderB);
}
