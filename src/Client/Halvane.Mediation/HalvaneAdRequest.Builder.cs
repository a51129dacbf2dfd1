/*
 * Gathers optional values through chained calls and copies them into an immutable
 * HalvaneAdRequest. Each With method returns this same builder, and a repeated call overwrites the
 * earlier value. Build does not reset anything, so a builder used again carries its old values
 * into the next request, while requests already built stay unchanged.
 */
namespace Halvane.Mediation;

public sealed partial class HalvaneAdRequest
{
    /// <summary>Collects a request's values; only the space id is checked.</summary>
    public sealed class Builder
    {
        /// <summary>
        /// Stays 0 until WithSpaceId succeeds, which is how Build recognises a missing id.
        /// </summary>
        private long _spaceId;
        private string? _extra1;
        private string? _userId;
        private string? _rewardName;
        /// <summary>
        /// Nullable so that "not set" differs from 0: a reward amount of 0 is sent in the payload,
        /// null is left out. The other nullable numbers work the same way.
        /// </summary>
        private int? _rewardAmount;
        private string? _query;
        private int? _expressViewWidth;
        private int? _expressViewHeight;
        private int? _expressImageWidth;
        private int? _expressImageHeight;
        private long? _minaId;
        private int? _slideInterval;

        /// <exception cref="ArgumentOutOfRangeException"><paramref name="value"/> is 0 or less.</exception>
        public Builder WithSpaceId(long value)
        {
            if (value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "SpaceId must be greater than zero.");
            }

            _spaceId = value;
            return this;
        }

        /// <summary>
        /// An empty string is kept on the request, but ToBridgePayload leaves it out just like
        /// null.
        /// </summary>
        public Builder WithExtra1(string? value)
        {
            _extra1 = value;
            return this;
        }

        public Builder WithUserId(string? value)
        {
            _userId = value;
            return this;
        }

        public Builder WithRewardName(string? value)
        {
            _rewardName = value;
            return this;
        }

        public Builder WithRewardAmount(int value)
        {
            _rewardAmount = value;
            return this;
        }

        public Builder WithQuery(string? value)
        {
            _query = value;
            return this;
        }

        /// <summary>
        /// Sets both halves together; ToBuilder passes -1 for a half that has no value.
        /// </summary>
        public Builder WithExpressViewSize(int width, int height)
        {
            _expressViewWidth = width;
            _expressViewHeight = height;
            return this;
        }

        public Builder WithExpressImageSize(int width, int height)
        {
            _expressImageWidth = width;
            _expressImageHeight = height;
            return this;
        }

        public Builder WithMinaId(long value)
        {
            _minaId = value;
            return this;
        }

        public Builder WithSlideInterval(int seconds)
        {
            _slideInterval = seconds;
            return this;
        }

        /// <exception cref="InvalidOperationException">No space id was set.</exception>
        public HalvaneAdRequest Build()
        {
            if (_spaceId <= 0)
            {
                throw new InvalidOperationException("SpaceId must be set to a value greater than zero before building the request.");
            }

            // Arguments are matched by position. Several neighbours share the type int?, so
            // swapping two of them would still compile and send wrong values.
            return new HalvaneAdRequest(
                _spaceId,
                _extra1,
                _userId,
                _rewardName,
                _rewardAmount,
                _query,
                _expressViewWidth,
                _expressViewHeight,
                _expressImageWidth,
                _expressImageHeight,
                _minaId,
                _slideInterval);
        }
    }
}
