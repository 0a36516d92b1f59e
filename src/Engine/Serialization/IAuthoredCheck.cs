namespace Engine;

/// <summary>
/// Authored data whose fields must agree with each other (a body part needs one of its two bodies; a level
/// table's names must be resource names). The readers ask once the object's fields are all set — the template
/// reader after a file's fields and overrides, the record reader after a record — and a problem fails the read
/// like any other bad value, with one error naming the file and the JSON path.
/// </summary>
public interface IAuthoredCheck
{
    /// <summary>
    /// The first problem, as the JSON path below this object ("levelNames[2]", "" for the object itself) and
    /// what is wrong; none when the fields make sense.
    /// </summary>
    (string Path, string Problem)? CheckAuthored();
}
