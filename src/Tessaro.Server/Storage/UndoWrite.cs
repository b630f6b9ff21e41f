namespace Tessaro.Server.Storage;

/// <summary>Thrown inside a write to undo what it wrote and still answer a result (a refusal found after a claim).</summary>
internal sealed class UndoWrite(object? result) : Exception("the write was undone")
{
    public object? Result { get; } = result;
}
