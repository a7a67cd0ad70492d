using Tolva.Engine;

namespace Tolva;

/// <summary>The ring shape of a level: a segment count and the segment templates that alternate around it.</summary>
public sealed class Shape(int nSegments, Template[] fragments)
{
    public int SegmentCount { get; set; } = nSegments;

    /// <summary>Shared segment templates; segment i of a ring uses template i mod their number.</summary>
    public Template[] Fragments { get; set; } = fragments;
}

/// <summary>One catalogue entry: a segment count and the template prefixes of its ring.</summary>
public sealed class ShapeDescription(int nSegments, string[] prefixes)
{
    public int SegmentCount { get; set; } = nSegments;
    public string[] Prefixes { get; set; } = prefixes;
}
