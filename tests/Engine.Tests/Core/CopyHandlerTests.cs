/*
 * Checks that copying a scene object with Instantiate gives its Button or Toggle a handler list of
 * its own. Handlers are added after the copy is made, then each side is triggered in turn and
 * counters show who was notified.
 */
using SixTrials.Engine.Core;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.Core;

public class CopyHandlerTests
{
    [Fact]
    public void Instantiate_ButtonCopy_HasItsOwnHandlerList()
    {
        var runtime = Runtime.CreateForTests();
        var template = new SceneObject(runtime, "Item");
        var button = template.AddComponent<Button>();
        int templateClicks = 0, copyClicks = 0;
        button.OnClick.AddListener(() => templateClicks++);

        var copy = SceneObject.Instantiate(template).GetComponent<Button>()!;
        copy.OnClick.AddListener(() => copyClicks++);

        button.Click();
        Assert.Equal((1, 0), (templateClicks, copyClicks));
        copy.Click(); // handlers the template had when copied come along, as with any copied field
        Assert.Equal((2, 1), (templateClicks, copyClicks));
        // The listener added to the copy must not have landed in the template's list, which still
        // holds only its first handler.
        Assert.Equal(1, button.OnClick.Count);
    }

    [Fact]
    public void Instantiate_ToggleCopy_DoesNotNotifyTheTemplatesNewHandlers()
    {
        var runtime = Runtime.CreateForTests();
        var template = new SceneObject(runtime, "Switch");
        var toggle = template.AddComponent<Toggle>();
        var copy = SceneObject.Instantiate(template).GetComponent<Toggle>()!;
        int copyChanges = 0;
        copy.OnValueChanged.AddListener(_ => copyChanges++);
        // Flipping the current value makes a real change whatever the starting state is.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(0, copyChanges);
        copy.IsOn = !copy.IsOn;
        Assert.Equal(1, copyChanges);
    }
}
