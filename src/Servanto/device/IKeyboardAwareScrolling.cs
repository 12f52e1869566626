using Servanto.Ui;

namespace Servanto.device;

/// <summary>
/// Keeps an input field in view above the on-screen keyboard; the order list's lines use it while
/// their extra text is edited.
/// </summary>
public interface IKeyboardAwareScrolling
{
    void OnInputFieldSelected(InputField field, Node rect);

    void OnInputFieldDeselected(InputField field);

    float GetKeyboardHeightPixels();

    void ScrollToMakeVisible(Node rect, float keyboardHeight);
}
