using Tivoka.Engine.Rendering;

namespace Tivoka.Engine.Tests.Tweening;

/// <summary>A graphic that draws nothing: a colour to tween.</summary>
public sealed class Swatch : Graphic
{
    protected internal override void Emit(DrawList list, in UiDrawContext context) { }
}
