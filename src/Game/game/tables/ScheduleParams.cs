/*
 * Describes scheduled jobs as nested tables and writes them out as one "jobs" list. The base
 * definition writes the fields shared by all jobs and opens a "data" level, which each subclass
 * fills through SerialiseJobData. WriteGameData gathers the three typed lists and gives each job a
 * writer of its own. Push and Pop must stay balanced throughout, since every key lands in
 * whichever level is open at that moment.
 */
using Kerbside.Engine;
using KV;

/// <summary>
/// The "schedule" table: the jobs the server runs on a schedule (inbox mails, event announcements,
/// simple commands). The client keeps none of the server's jobs: a read discards them, and the
/// lists hold only what the table's template carries.
/// </summary>
public class ScheduleParams : ServerGameParamsTable<ScheduleParams>
{
    public const string k_id = "schedule";

    public abstract class ScheduledJobDefinition : DictSerialiser.SimpleSerializable
    {
        /// <summary>
        /// Identifies the job itself and sits at the top level; the "id" that subclasses serialise
        /// lies inside "data", so the two do not collide.
        /// </summary>
        public string? m_jobId = "";
        public string? m_jobCommand = "";
        public long m_scheduleStartTime;

        public virtual void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_jobId);
            serialiser.Serialise("cmd", ref m_jobCommand);
            serialiser.Serialise("start_time", ref m_scheduleStartTime);
            // Everything the subclass serialises lands under "data". The subclass must close each
            // level it opens, or the Pop below would close the wrong one.
            serialiser.Push("data");
            SerialiseJobData(serialiser);
            serialiser.Pop();
        }

        public abstract void SerialiseJobData(DictSerialiser serialiser);
    }

    public class SimpleScheduledJobDefinition : ScheduledJobDefinition
    {
        public string? m_id = "";
        /// <summary>
        /// Separate from m_scheduleStartTime: this one is written inside "data", the other beside
        /// it, and nothing here keeps the two equal.
        /// </summary>
        public long m_startTime;
        public int m_duration;
        public SerialisableStringDictionary m_data = new();

        public override void SerialiseJobData(DictSerialiser serialiser)
        {
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("start_time", ref m_startTime);
            serialiser.Serialise("duration", ref m_duration);
            // The free-form pairs get the same serialiser while "data" is still open, with no
            // level pushed for them.
            m_data.Serialise(serialiser);
        }
    }

    public class InboxJobScheduledJobDefinition : ScheduledJobDefinition
    {
        public string? m_key = "";
        public int m_index;
        public string? m_tag = "";
        public string? m_type = "";
        public long m_expireTime;
        public int m_minAPI;
        public int m_minLevel;
        public int m_minCampaign;
        public bool m_vipOnly;
        public int m_maxCreateTime;
        public int m_seasonTokens;
        public string? m_title = "";
        public string? m_message = "";
        public string? m_linkTitle = "";
        public string? m_linkIcon = "";
        public string? m_url = "";
        public string? m_surveyId = "";
        public List<string>? m_surveyOptions = new();
        public bool m_surveyMultipleOptions;
        public ResourceCollection m_rewards = new();
        public string? m_rewardReason = "";

        public override void SerialiseJobData(DictSerialiser serialiser)
        {
            serialiser.Serialise("key", ref m_key);
            // The key "id" holds the numeric m_index here, while the text identifier goes under
            // "key".
            serialiser.Serialise("id", ref m_index);
            serialiser.Serialise("tag", ref m_tag);
            serialiser.Serialise("type", ref m_type);
            serialiser.Serialise("expire_ts", ref m_expireTime);
            serialiser.Push("conditions");
            serialiser.Serialise("min_api", ref m_minAPI);
            serialiser.Serialise("min_level", ref m_minLevel);
            serialiser.Serialise("min_campaign", ref m_minCampaign);
            serialiser.Serialise("vip", ref m_vipOnly);
            // The same field is serialised a second time, now under "conditions". A write puts one
            // value in both places. On a read the later one wins: with 100 in "data" and 200 in
            // "conditions", m_expireTime ends up as 200.
            serialiser.Serialise("expire_ts", ref m_expireTime);
            serialiser.Serialise("max_create_time", ref m_maxCreateTime);
            serialiser.Serialise("season_tokens", ref m_seasonTokens);
            serialiser.Pop();
            // A second "data" inside the one the base class opened, so the title ends up at data,
            // data, title. The conditions sit one level higher, beside this inner table.
            serialiser.Push("data");
            serialiser.Serialise("title", ref m_title);
            serialiser.Serialise("message", ref m_message);
            serialiser.Serialise("link_title", ref m_linkTitle);
            serialiser.Serialise("icon", ref m_linkIcon);
            serialiser.Serialise("url", ref m_url);
            // Depends on "type" having been serialised above, so that a read tests the incoming
            // type and not the old one. For other types the survey fields are neither written nor
            // read.
            if (m_type == "inbox_survey")
            {
                serialiser.Serialise("survey_id", ref m_surveyId);
                serialiser.Serialise("options", ref m_surveyOptions);
                serialiser.Serialise("multi_options", ref m_surveyMultipleOptions);
            }
            serialiser.Pop();
            // Rewards go one way only: a read leaves m_rewards and m_rewardReason as they were.
            // Both inner levels are closed by now, so "rewards" sits beside "conditions".
            if (serialiser.IsWriting())
            {
                WriteRewards(serialiser);
            }
        }

        private void WriteRewards(DictSerialiser serialiser)
        {
            Dictionary<string, object?> rewards = serialiser.GetHashtable("rewards");
            foreach (ResourceCollection.Item item in m_rewards.m_items)
            {
                // The resource's enum name is the key, so a second item of the same type replaces
                // the first: cash 100 followed by cash 50 gives 50, not 150.
                rewards[item.m_resourceType.ToString()] = item.m_amount;
            }
            // The reason shares the table with the amounts, so 500 cash for "gift" gives cash =
            // 500 and reason = gift. It is written only when there is at least one item.
            if (m_rewards.m_items.Count > 0)
            {
                rewards["reason"] = m_rewardReason;
            }
            else if (!string.IsNullOrEmpty(m_rewardReason))
            {
                // A reason with no items trips the assertion and is left out of the table.
                Assert.Test(false, "Reward reason without rewards");
            }
        }
    }

    public class ContextualEventScheduledJobDefinition : ScheduledJobDefinition
    {
        public string? m_id = "";
        public long m_startTime;
        public int m_duration;
        public string? m_defId = "";
        public string? m_title = "";
        public string? m_subTitle = "";
        public string? m_message = "";
        public string? m_buttonText = "";
        public string? m_buttonUrl = "";
        public string? m_homeButtonText = "";
        public int m_minPlayerLevel;

        public override void SerialiseJobData(DictSerialiser serialiser)
        {
            // Opens a "data" level inside the base class's own, so these keys lie two levels deep,
            // while "conditions" below lies one level deep beside it.
            serialiser.Push("data");
            serialiser.Serialise("id", ref m_id);
            serialiser.Serialise("start_time", ref m_startTime);
            serialiser.Serialise("duration", ref m_duration);
            serialiser.Serialise("def_id", ref m_defId);
            serialiser.Serialise("title", ref m_title);
            serialiser.Serialise("sub_title", ref m_subTitle);
            serialiser.Serialise("message", ref m_message);
            serialiser.Serialise("button_text", ref m_buttonText);
            serialiser.Serialise("button_url", ref m_buttonUrl);
            serialiser.Serialise("home_button_text", ref m_homeButtonText);
            serialiser.Pop();
            serialiser.Push("conditions");
            serialiser.Serialise("min_player_level", ref m_minPlayerLevel);
            serialiser.Pop();
        }
    }

    public List<SimpleScheduledJobDefinition> m_jobs = new();
    public List<InboxJobScheduledJobDefinition> m_inboxJobs = new();
    public List<ContextualEventScheduledJobDefinition> m_contextualEventJobs = new();

    public static ScheduleParams? Instance => Current;

    public override string GetGameDataId() => k_id;

    public override Dictionary<string, object?> WriteGameData()
    {
        var jobs = new List<object?>();
        // The Cast gives the sequence the base type, without which Concat could not join lists of
        // different job classes. The order is fixed: simple jobs, then inbox jobs, then contextual
        // events.
        foreach (ScheduledJobDefinition job in m_jobs.Cast<ScheduledJobDefinition>().Concat(m_inboxJobs).Concat(m_contextualEventJobs))
        {
            // Each job needs a fresh writer, because all jobs use the same top-level keys and
            // would overwrite one another in a shared one.
            var writer = new DictWriter();
            job.Serialise(writer);
            jobs.Add(writer.GetHashtable());
        }
        // Nothing added here tells which list an entry came from; it carries only what the job
        // wrote, such as its "cmd".
        return new Dictionary<string, object?> { ["jobs"] = jobs };
    }

    /// <summary>The server's jobs are read and dropped: the client runs none of them.</summary>
    public override void ReadGameData(Dictionary<string, object?>? data)
    {
        // The target is a local, so the three lists keep their contents whatever the server sends.
        List<Dictionary<string, object?>?>? jobs = null;
        new DictReader(data).Serialise("jobs", ref jobs);
    }
}
