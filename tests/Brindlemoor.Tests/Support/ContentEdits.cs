using System.Linq.Expressions;
using System.Reflection;

namespace Brindlemoor.Tests.Support;

/// <summary>
/// A test's setup of a modified database: content records are init-only, and the game under test
/// already holds the one to change, so the edit writes that record in place.
/// </summary>
internal static class ContentEdits
{
    public static T Set<T, TValue>(this T record, Expression<Func<T, TValue>> member, TValue value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        var property = (member.Body as MemberExpression)?.Member as PropertyInfo
            ?? throw new ArgumentException("Not a property of the record: " + member, nameof(member));
        property.SetValue(record, value);
        return record;
    }
}
