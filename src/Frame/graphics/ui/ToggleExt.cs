using Kiln;
using Kiln.UI;

namespace Frame;

/// <summary>A toggle that shows one group of objects while on (<see cref="unReverseActiveObj"/>) and another while off (<see cref="reverseActiveObj"/>).</summary>
public class ToggleExt : Behaviour
{
    public List<SceneObject?> reverseActiveObj = new();
    public List<SceneObject?> unReverseActiveObj = new();
    public Toggle? mToggle;

    public override void Start()
    {
        mToggle = GetComponent<Toggle>();
        mToggle?.OnValueChanged.AddListener(OnToggleValueChange);
    }

    public void OnToggleValueChange(bool isOn)
    {
        for (int i = 0; i < reverseActiveObj.Count; i++)
            if (IsAlive(reverseActiveObj[i])) reverseActiveObj[i]!.SetActive(!isOn);
        for (int i = 0; i < unReverseActiveObj.Count; i++)
            if (IsAlive(unReverseActiveObj[i])) unReverseActiveObj[i]!.SetActive(isOn);
    }

    public override void OnDestroy() => mToggle?.OnValueChanged.RemoveListener(OnToggleValueChange);
}
