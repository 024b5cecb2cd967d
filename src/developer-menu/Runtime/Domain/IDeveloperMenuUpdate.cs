namespace Zandrel.DeveloperMenu.Domain;

/// <summary>A page that wants one call per frame while it is the active page of a visible menu.</summary>
public interface IDeveloperMenuUpdate
{
    void Update();
}
