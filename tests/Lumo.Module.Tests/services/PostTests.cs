/*
 * Pins the text form of Post: a null cnt is written as an empty JSON text, a quote is escaped, and
 * the result parses back.
 */
using Models;
using Newtonsoft.Json;

namespace Lumo.Module.Tests.services;

public sealed class PostTests
{
    [Fact]
    public void The_text_form_is_an_indented_object_of_the_three_fields_in_order_each_a_json_text()
    {
        var post = new Post { user_nookle_id = "n1", bag_id = "包\"2", cnt = null };

        Assert.Equal("{\n  \"user_nookle_id\": \"n1\",\n  \"bag_id\": \"包\\\"2\",\n  \"cnt\": \"\"\n}", post.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("包\"2", JsonConvert.DeserializeObject<Post>(post.ToString())!.bag_id);
    }
}
