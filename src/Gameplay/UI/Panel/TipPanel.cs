using Framework.UI;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>A plain tip inside a panel.</summary>
public sealed class TipPanel : UIWidget
{
    public Text? tipText;
}
