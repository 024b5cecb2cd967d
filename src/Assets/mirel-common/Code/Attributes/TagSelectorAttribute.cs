/// <summary>Marks a string field that holds an object tag, for configuration tools. Does nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TagSelectorAttribute : Attribute
{
    public bool UseDefaultTagFieldDrawer;
}
