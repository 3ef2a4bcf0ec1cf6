/// <summary>Shows the first N direct children: N is the number of elements of a collection, or the number itself.</summary>
public class DD_ActivateChildrenBasedOnCount : UIDataDictionaryListener
{
    public override void OnVariableUpdated(object? value)
    {
        int count = DataWidgetUtils.CountOf(value);
        if (count < 0) count = DataWidgetUtils.ToClampedInt32(value);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(i < count);
    }
}
