using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell;

// The builders make their objects through the screen's one factory, so an authored screen and a
// code-built one are made by the same calls.
public sealed partial class MainGameView
{
    /// <summary>The screen's factory, made on first use for builders that run before the view initialises.</summary>
    internal UiFactory Factory => _ui ??= new UiFactory(Font.Default);
}
