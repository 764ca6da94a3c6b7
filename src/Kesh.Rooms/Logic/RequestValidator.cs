/*
 * Checks the shape of room requests against one set of limits and keeps no other state. Each
 * method answers yes or no, or returns the code of the first rule broken, so the order of tests
 * inside it decides which refusal the caller sees. Encoded tables and arguments go to ValueCodec,
 * and nicknames to PlayerNameRule. Room decodes the same bytes without checking them again, so
 * these checks have to run before it.
 */
using System.Text;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Logic;

/// <summary>Checks every request's shape against the limits before any room sees it.</summary>
public sealed class RequestValidator(RoomLimits limits)
{
    public RoomLimits Limits { get; } = limits ?? throw new ArgumentNullException(nameof(limits));

    public bool IsValidRoomName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > Limits.MaxRoomNameLength)
        {
            return false;
        }

        foreach (var c in name)
        {
            // Only ASCII passes, so the length test above, which counts UTF-16 units, bounds the
            // bytes too: 64 units are 64 bytes.
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    public bool IsValidText(string? text) => text is not null && text.Length <= Limits.MaxStringLength;

    public bool IsValidKey(string? key) => !string.IsNullOrEmpty(key) && key.Length <= Limits.MaxPropertyKeyLength;

    /// <summary>A version and nickname fit to start a session with: lengths within the limit, a plain-text name.</summary>
    public ErrorCode CheckHello(string? version, string? nickName)
    {
        if (version is null || nickName is null)
        {
            return ErrorCode.MalformedRequest;
        }

        // Length is tested before the name rule, which builds a cleaned copy of the nickname. With
        // the default limits, 300 letters give StringTooLong, while 17 letters pass here and give
        // BadNickName below, because that rule stops at 16.
        if (!IsValidText(version) || !IsValidText(nickName))
        {
            return ErrorCode.StringTooLong;
        }

        return PlayerNameRule.IsValid(nickName) ? ErrorCode.None : ErrorCode.BadNickName;
    }

    /// <summary>A random join's sought key and encoded value: the pair names a lobby, so both are kept short.</summary>
    public bool IsValidLobbyQuery(string? key, byte[]? encodedValue) =>
        encodedValue is not null
        && (key is null || (IsValidKey(key) && ValueCodec.CheckValue(encodedValue, Limits) == ErrorCode.None));

    public bool IsValidPlayerLimit(int maxPlayers) => maxPlayers >= Limits.MinPlayers && maxPlayers <= Limits.MaxPlayers;

    public JoinFailure CheckSetup(RoomSetup? setup)
    {
        if (setup is null || !IsValidPlayerLimit(setup.MaxPlayers) || setup.LobbyProperties is null
            || setup.CustomProperties is null)
        {
            return JoinFailure.InvalidOptions;
        }

        if (setup.LobbyProperties.Count > Limits.MaxProperties
            || ValueCodec.CheckProperties(setup.CustomProperties, Limits) != ErrorCode.None)
        {
            return JoinFailure.InvalidOptions;
        }

        if (setup.LobbyProperties.Count == 0)
        {
            return JoinFailure.None;
        }

        // Decoding waits until CheckProperties has accepted the bytes, and is skipped when no key
        // is listed.
        var values = ValueCodec.DecodeProperties(setup.CustomProperties);
        foreach (var key in setup.LobbyProperties)
        {
            // A listed key without a custom property is accepted; Room then leaves it out of its
            // listing. A value that is present is encoded again to measure it, so at the default
            // limit one of 65 bytes refuses the whole setup.
            if (!IsValidKey(key)
                || (values.TryGetValue(key, out var value) && ValueCodec.EncodeValue(value).Length > Limits.MaxListedValueBytes))
            {
                return JoinFailure.InvalidOptions;
            }
        }

        return JoinFailure.None;
    }

    public ErrorCode CheckProperties(byte[]? properties) =>
        properties is null ? ErrorCode.MalformedRequest : ValueCodec.CheckProperties(properties, Limits);

    public ErrorCode CheckCall(CallTarget target, string? method, byte[]? args)
    {
        if (string.IsNullOrEmpty(method) || args is null)
        {
            return ErrorCode.MalformedRequest;
        }

        // An enum variable can hold any number, so a target of 9 gets this far and is refused
        // here.
        if (!Enum.IsDefined(target))
        {
            return ErrorCode.BadTarget;
        }

        if (method.Length > Limits.MaxStringLength)
        {
            return ErrorCode.BadMethodName;
        }

        // The name counts in UTF-8 bytes, not characters: 256 characters of three bytes each take
        // 768, leaving 3328 of the default 4096 for the arguments.
        if (Encoding.UTF8.GetByteCount(method) + args.Length > Limits.MaxMessageBytes)
        {
            return ErrorCode.MessageTooLarge;
        }

        return ValueCodec.CheckArguments(args, Limits);
    }
}
