/*
 * Checks how a controller's JSON is read, both when it is sound and when it holds one mistake. One
 * valid text serves as the base: the first test loads it unchanged and inspects the result, while
 * each row of the mistake table swaps one fragment of it and expects an exact error message. Both
 * go through the same helper, which writes the text to a temporary content folder and loads it by
 * name, so nothing is shared between runs except the constant text.
 */
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Content;
using Glyphfray.Tests.Engine.Storage;

namespace Glyphfray.Tests.Engine.Animation;

/// <summary>Mistakes in a controller file are reported with the file and the field at fault.</summary>
public sealed class ControllerContentTests
{
    /// <summary>
    /// The mistake rows search this text literally, spaces included, so reformatting it or renaming
    /// a state breaks them. Their expected field paths also count its entries: "Fall" is states[1]
    /// and the transition from "Any" is transitions[0].
    /// </summary>
    private const string Valid = """
        {
          "parameters": { "floats": ["Speed"], "bools": ["Dead"], "ints": ["Move"] },
          "layers": [
            {
              "name": "Base",
              "defaultState": "Idle",
              "states": [
                { "name": "Idle", "duration": 1, "loop": true, "joints": [ { "joint": "Arm", "swing": [10, 0, 0] } ] },
                { "name": "Fall", "duration": 1, "events": [ { "time": 1, "name": "Done" } ],
                  "joints": [ { "joint": "Body", "keys": [ { "time": 0, "rotation": [0, 0, 0] }, { "time": 1, "rotation": [-90, 0, 0] } ] } ] }
              ],
              "transitions": [
                { "from": "Any", "to": "Fall", "priority": 10, "when": [ { "parameter": "Dead", "is": true } ] },
                { "from": "Fall", "to": "Idle", "exitTime": 1, "when": [ { "parameter": "Speed", "greater": 0.5 }, { "parameter": "Move", "equals": 2 } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Each row must leave the JSON well formed, so that the failure comes from the rule under
    /// test. The key-order row, for instance, turns two keys into three at times 0, 0.5 and 0.2,
    /// and the error therefore points at keys[2], the first one that goes back in time.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        // text to find, replacement, expected message
        { "\"parameter\": \"Dead\", \"is\": true", "\"parameter\": \"Deed\", \"is\": true", "content/animation/Test.json: field 'layers[0].transitions[0].when[0].is': tests \"Deed\" as a bool parameter, but it is not declared" },
        { "\"parameter\": \"Speed\", \"greater\": 0.5", "\"parameter\": \"Move\", \"greater\": 0.5", "content/animation/Test.json: field 'layers[0].transitions[1].when[0].greater': tests \"Move\" as a float parameter, but it is declared as an int" },
        { "\"to\": \"Fall\"", "\"to\": \"Falling\"", "content/animation/Test.json: field 'layers[0].transitions[0].to': names the state \"Falling\", which this layer does not have" },
        { "\"name\": \"Fall\", \"duration\": 1", "\"name\": \"Fall\", \"duration\": 0", "content/animation/Test.json: field 'layers[0].states[1].duration': must be more than 0 seconds" },
        { "{ \"time\": 1, \"rotation\": [-90, 0, 0] }", "{ \"time\": 0.5, \"rotation\": [-90, 0, 0] }, { \"time\": 0.2 }", "content/animation/Test.json: field 'layers[0].states[1].joints[0].keys[2].time': must not be earlier than the key before it" },
        { "{ \"time\": 1, \"name\": \"Done\" }", "{ \"time\": 1.5, \"name\": \"Done\" }", "content/animation/Test.json: field 'layers[0].states[1].events[0].time': must be a normalised time from 0 to 1" },
        { "\"is\": true", "\"is\": true, \"equals\": 1", "content/animation/Test.json: field 'layers[0].transitions[0].when[0].parameter': needs exactly one test: \"is\", \"equals\", \"notEquals\", \"greater\" or \"less\"" },
        { "\"swing\": [10, 0, 0]", "\"swnig\": [10, 0, 0]", "content/animation/Test.json: field 'layers[0].states[0].joints[0].swnig': is not a known field here (misspelt?)" },
        { "\"defaultState\": \"Idle\"", "\"defaultState\": \"Walk\"", "content/animation/Test.json: field 'layers[0].defaultState': names the state \"Walk\", which this layer does not have" },
        { "\"from\": \"Any\", \"to\": \"Fall\", \"priority\": 10", "\"from\": \"Any\", \"to\": \"Fall\", \"exitTime\": 1", "content/animation/Test.json: field 'layers[0].transitions[0].exitTime': only applies to a transition from a named state" },
    };

    private static AnimatorController Load(string json)
    {
        // Disposed when the method returns, which is after the load has finished; callers receive
        // the controller alone and must not expect its file to exist.
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.FullName, "animation"));
        // The "animation" folder and the file name must match the name passed to the loader below,
        // and they give the "animation/Test.json" part of the expected messages.
        File.WriteAllText(Path.Combine(folder.FullName, "animation", "Test.json"), json);
        return new AnimatorControllers().Load(new ContentLibrary(folder.FullName), "Test");
    }

    [Fact]
    public void A_valid_controller_reads_into_states_transitions_and_the_joints_it_drives()
    {
        var controller = Load(Valid);

        var layer = Assert.Single(controller.Layers);
        Assert.Equal(new[] { "Idle", "Fall" }, layer.States.Select(s => s.Name));
        // "Arm" is moved by Idle and "Body" by Fall, so the list has to gather joints across the
        // layer's states.
        Assert.Equal(new[] { "Arm", "Body" }, controller.JointNames);
        Assert.Equal(AnimatorParameterType.Int, controller.TypeOf("Move"));
        var back = layer.Transitions[1];
        Assert.Equal(("Fall", 1f), (back.From, back.ExitTime));
        Assert.Equal(new[] { ConditionMode.Greater, ConditionMode.IntEquals }, back.Conditions.Select(c => c.Mode));
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_names_its_file_and_field(string find, string replace, string expected)
    {
        // Replace returns the text unchanged when nothing matches. Without this check a stale row
        // would load the valid controller and fail with a misleading "no exception thrown".
        Assert.Contains(find, Valid);
        var e = Assert.Throws<ContentException>(() => Load(Valid.Replace(find, replace)));
        // Compares the whole message, so any change to the loader's wording or path format has to
        // be repeated in the table.
        Assert.Equal(expected, e.Message);
    }
}
