/*
 * Follows one InputField and its label through a selection and back. Typed characters go into the
 * engine's input and are read when frames are stepped, so every change of text or selection is
 * followed by a Step before it is checked.
 */
using Couchfire.Runtime;

namespace Couchfire.Runtime.Tests;

public sealed class InputFieldTests
{
    [Fact]
    public void A_selected_field_takes_typed_characters_and_backspace_and_an_unselected_one_does_not()
    {
        InputField? field = null;
        Text? label = null;
        var world = new TestWorld(("Form", () =>
        {
            var go = new GameObject("Field");
            label = go.AddComponent<Text>();
            field = go.AddComponent<InputField>(f =>
            {
                f.text = "ab";
                f.characterLimit = 5;
            });
            field.textComponent = label;
        }));
        world.Step();
        // Nothing is selected, so these characters are lost rather than saved up; otherwise the
        // text after the selection below would be "abcdc".
        world.Engine.Input.Type("cd");
        world.Step(2);
        Assert.Equal("ab", field!.text);
        Assert.Equal("ab", label!.text);

        world.Engine.EventSystem.SetSelectedGameObject(field.gameObject);
        // Without the line feed and the tab this is "cdef". With "ab" already there and a limit of
        // 5, "cde" fits and the "f" is dropped.
        world.Engine.Input.Type("c\nd\tef");
        world.Step(2);
        // Control characters are dropped; the limit holds.
        Assert.Equal("abcde", field.text);
        // The bar is shown in the label only while the field is selected; it is not part of the
        // field's text.
        Assert.Equal("abcde|", label.text);
        world.Engine.Input.Tap(KeyCode.Backspace);
        world.Step(2);
        Assert.Equal("abcd", field.text);

        world.Engine.EventSystem.SetSelectedGameObject(null);
        world.Step();
        Assert.Equal("abcd", label.text);
    }
}
