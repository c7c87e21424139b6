namespace QEX.Engine.Materials;

/// <summary>
/// A UI graphic that draws with the material bound to it through <see cref="MaterialBindings"/>, as
/// renderers do; components that give a UI image its material find the image by this.
/// </summary>
public interface IMaterialTarget
{
}
