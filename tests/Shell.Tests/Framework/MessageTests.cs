/*
 * Pins the text form of a message: a null body is spelled out as null, an empty string leaves
 * nothing after the colon, and a given type does not appear.
 */
using BrackenFold;

namespace BrackenFold.Tests.Framework;

public class MessageTests
{
    [Theory]
    [InlineData("StartUp", null, null, "Notification Name: StartUp\nBody:null")]
    [InlineData("ExtractProcess", 3, null, "Notification Name: ExtractProcess\nBody:3")]
    [InlineData("UpdateFinish", "更新完毕", "a tag", "Notification Name: UpdateFinish\nBody:更新完毕")]
    [InlineData("ExtractFinish", "", null, "Notification Name: ExtractFinish\nBody:")]
    public void The_text_form_is_the_name_then_the_body_or_null_without_the_type(string name, object? body, string? type, string expected)
    {
        Assert.Equal(expected, new Message(name, body, type).ToString());
    }
}
