namespace Tavremond.Engine.Rendering;

/// <summary>
/// A component that draws a group of quads of its own after the sprites of its view, such as a canvas of
/// the user interface. The draw list builder places the group by its camera, render queue and sorting order;
/// the group adds its quads through <see cref="DrawListBuilder.AddQuad"/>, in drawing order.
/// </summary>
internal interface IDrawGroup
{
    /// <summary>Whether the group draws this frame: enabled, alive and laid out as a group root.</summary>
    bool IsDrawn { get; }

    /// <summary>The camera that draws the group; null or destroyed: the group is drawn over every camera.</summary>
    Camera? WorldCamera { get; }

    int SortingOrder { get; }

    int RenderQueue { get; }

    ViewMapping ViewFor(int screenWidth, int screenHeight);

    void Emit(DrawListBuilder builder, in ViewMapping view);
}
