namespace Kiln.UI;

/// <summary>A component told when the rectangle of its object changes size or place.</summary>
public interface IRectChangeListener
{
    void OnRectTransformDimensionsChange();
}
