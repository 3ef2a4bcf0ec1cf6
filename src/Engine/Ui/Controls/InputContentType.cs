/*
 * Names the presets that InputField.ContentType expands into separate settings.
 */
using System.Text;

namespace Kerbside.Engine.Ui;

public enum InputContentType
{
    Standard,
    Autocorrected,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
    Custom,
}
