/*
 * Names the character rules that InputField.Validate applies to each character.
 */
using System.Text;

namespace Kerbside.Engine.Ui;

public enum InputCharacterValidation
{
    None,
    Integer,
    Decimal,
    Alphanumeric,
    Name,
    EmailAddress,
}
