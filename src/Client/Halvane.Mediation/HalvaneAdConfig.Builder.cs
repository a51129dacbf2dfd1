/*
 * Gathers configuration values through chained setters and hands them to the private constructor
 * of HalvaneAdConfig, which it can reach as a nested type. Values set by no call keep the field
 * defaults below, so an untouched builder yields media id 0 with debug, shake and IDFA access on.
 * Setters overwrite, so the last call wins, and WithAppId can write the media id too.
 */
using System.Globalization;

namespace Halvane.Mediation;

public sealed partial class HalvaneAdConfig
{
    /// <summary>Collects the configuration's values; no setter validates and <see cref="Build"/> never fails.</summary>
    public sealed class Builder
    {
        private long _mediaId;
        private string? _mediaName = "Halvane Demo";
        private string? _mediaKey;
        /// <summary>
        /// Null or empty set here still ends as "default", because the configuration's constructor
        /// replaces it.
        /// </summary>
        private string? _gameChannel = "default";
        private string? _subChannel;
        private bool _enableDebug = true;
        private string? _tapClientId;
        private bool _shakeEnabled = true;
        private string? _customConfigJson;
        private string? _dataJson;
        private string? _legacyAppId;
        private bool _allowIDFAAccess = true;
        private string? _aTags;

        public Builder WithMediaId(long mediaId)
        {
            _mediaId = mediaId;
            return this;
        }

        /// <summary>Stores the older application id; one that reads as a positive integer also becomes the media id.</summary>
        public Builder WithAppId(string? appId)
        {
            // Kept exactly as given, even when it is not a number, since it reaches the platform
            // options as AppId.
            _legacyAppId = appId;
            // Parsing is culture-independent and accepts surrounding spaces and a sign: " 42 "
            // sets media id 42, while "abc", "0", "-5" or a number too large for a long leave the
            // earlier id in place.
            if (!string.IsNullOrEmpty(appId)
                && long.TryParse(appId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var mediaId)
                && mediaId > 0)
            {
                _mediaId = mediaId;
            }

            return this;
        }

        public Builder WithMediaName(string? mediaName)
        {
            _mediaName = mediaName;
            return this;
        }

        public Builder WithMediaKey(string? mediaKey)
        {
            _mediaKey = mediaKey;
            return this;
        }

        public Builder WithGameChannel(string? gameChannel)
        {
            _gameChannel = gameChannel;
            return this;
        }

        public Builder WithSubChannel(string? subChannel)
        {
            _subChannel = subChannel;
            return this;
        }

        public Builder EnableDebug(bool enabled)
        {
            _enableDebug = enabled;
            return this;
        }

        public Builder WithTapClientId(string? tapClientId)
        {
            _tapClientId = tapClientId;
            return this;
        }

        public Builder ShakeEnabled(bool enabled)
        {
            _shakeEnabled = enabled;
            return this;
        }

        public Builder WithCustomConfigJson(string? json)
        {
            _customConfigJson = json;
            return this;
        }

        public Builder WithDataJson(string? json)
        {
            _dataJson = json;
            return this;
        }

        public Builder AllowIDFAAccess(bool allowed)
        {
            _allowIDFAAccess = allowed;
            return this;
        }

        public Builder WithATags(string? tags)
        {
            _aTags = tags;
            return this;
        }

        /// <summary>
        /// Arguments are matched by position and many neighbours are strings, so a swapped pair
        /// would still compile; keep the constructor's order, with the legacy id last. Each call
        /// makes a separate configuration that later setter calls don't change.
        /// </summary>
        public HalvaneAdConfig Build() => new(
            _mediaId,
            _mediaName,
            _mediaKey,
            _gameChannel,
            _subChannel,
            _enableDebug,
            _tapClientId,
            _shakeEnabled,
            _customConfigJson,
            _dataJson,
            _allowIDFAAccess,
            _aTags,
            _legacyAppId);
    }
}
