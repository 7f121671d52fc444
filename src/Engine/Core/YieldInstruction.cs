namespace Engine;

/// <summary>Base of the values a sequence yields to wait for something.</summary>
public abstract class YieldInstruction
{
}
