using System.Collections.Generic;

namespace Engine.Assets.Build;

/// <summary>One bucket as written; a null list leaves that vector out of the file.</summary>
public sealed class VisibilityBakeBucket
{
    public List<VisibilityBakeCell>? Cells = new List<VisibilityBakeCell>();
    public List<VisibilityBakeChunk>? Chunks = new List<VisibilityBakeChunk>();
}
