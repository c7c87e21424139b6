/*
 * Splits content versions into cN and gN kinds, which release manifests check separately.
 */
namespace Code.HotUpdate;

public enum ContentVersionKind
{
    Content = 0,
    Gameplay = 1,
}
