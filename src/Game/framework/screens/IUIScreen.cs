namespace Brevan;

/// <summary>A screen that can be shown and hidden as a whole.</summary>
public interface IUIScreen
{
    void Open();
    void Close();
}
