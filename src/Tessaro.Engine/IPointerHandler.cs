using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A component that takes pointer presses on its object's rectangle.</summary>
public interface IPointerHandler
{
    bool Interactable { get; }
    void OnPointerDown(Vector2 canvasPoint);
    void OnPointerDrag(Vector2 canvasPoint, Vector2 delta);
    void OnPointerUp(Vector2 canvasPoint, bool inside);
}
