using Engine.Device;

namespace Nemora;

/// <summary>The image pickers' numbering and Java class handle for one engine host.</summary>
internal sealed class ImagePickerState
{
    /// <summary>The last number given to a picker; numbers only grow while the host runs.</summary>
    public int NextId;

    public JavaClass? Picker;
}
