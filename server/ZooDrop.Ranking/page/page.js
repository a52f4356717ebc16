"use strict";
// The top 100 and today's challenge, read from the API every few seconds. Names are set as text,
// never as markup. A verified row is marked, and its replay can be downloaded.
(function () {
  const refreshMs = 5000;
  const rows = document.getElementById("rows");
  const empty = document.getElementById("empty");
  const status = document.getElementById("status");
  const legend = document.getElementById("legend");
  const daily = document.getElementById("daily");
  const dailyTitle = document.getElementById("daily-title");
  const dailyRows = document.getElementById("daily-rows");
  const dailyBoard = document.getElementById("daily-board");
  const dailyEmpty = document.getElementById("daily-empty");
  const dailyMore = document.getElementById("daily-more");
  const places = ["first", "second", "third"];
  // Null or empty without the query parameter; the first refresh then asks the server for its
  // default.
  let statistic = new URLSearchParams(location.search).get("statistic");

  function cell(text, cls) {
    const td = document.createElement("td");
    td.className = cls;
    td.textContent = text;
    return td;
  }

  function replayLink(path, text, label) {
    const a = document.createElement("a");
    a.href = path; // the server's own relative path
    a.setAttribute("download", "");
    a.textContent = text;
    if (label) a.title = label;
    return a;
  }

  // The two marks are independent: a row may have either, both or none. The cell is returned even
  // when empty so the columns stay aligned.
  function proof(entry) {
    const td = cell("", "proof");
    if (entry.verified) {
      const mark = document.createElement("span");
      mark.className = "verified";
      mark.title = "verified";
      mark.textContent = "✓";
      td.append(mark);
    }
    if (entry.replay) td.append(replayLink(entry.replay, "▶", "download the replay"));
    return td;
  }

  // Rows are built off the page and swapped in at once, so an entry that throws leaves the old
  // table standing. Both tables share the legend, which is not hidden again once shown.
  function fill(body, entries) {
    // The legend says what the marks mean once there are any.
    if (entries.some(e => e.verified || e.replay)) legend.hidden = false;
    const fragment = document.createDocumentFragment();
    for (const entry of entries) {
      const tr = document.createElement("tr");
      // The class follows the entry's rank, not its position, so two entries of rank 1 both get
      // "first".
      if (entry.rank <= 3) tr.className = places[entry.rank - 1];
      tr.append(cell(String(entry.rank), "rank"), cell(entry.displayName || "(no name yet)", "name"),
        cell(Number(entry.value).toLocaleString("en-US"), "score"), proof(entry));
      fragment.append(tr);
    }
    body.replaceChildren(fragment);
  }

  function showDaily(board) {
    dailyTitle.textContent = "Today's challenge, " + board.day;
    fill(dailyRows, board.entries);
    dailyEmpty.hidden = board.entries.length > 0;
    dailyBoard.hidden = board.entries.length === 0;
    const parts = [];
    if (board.bestReplay) parts.push(replayLink(board.bestReplay, "Watch the day's best game"));
    // Stays falsy when there is no yesterday or it had no winner, and the line is then left out.
    const winner = board.yesterday && board.yesterday.winner;
    if (winner) {
      const text = document.createElement("span");
      // The dot separates the winner from the replay link, so it is added only when that link is
      // there.
      text.textContent = (parts.length ? " · " : "") + "Yesterday's winner: " + (winner.displayName || "(no name yet)") +
        " with " + Number(winner.value).toLocaleString("en-US");
      parts.push(text);
    }
    // With no parts this clears what an earlier refresh had put there.
    dailyMore.replaceChildren(...parts);
    daily.hidden = false;
  }

  function show(page) {
    fill(rows, page.entries);
    empty.hidden = page.entries.length > 0;
    status.classList.remove("offline");
    status.textContent = "Updated " + new Date().toLocaleTimeString("en-GB");
  }

  async function refresh() {
    try {
      // Asked for until it succeeds once, then kept for the life of the page.
      if (!statistic) {
        const info = await fetch("v1/info", { cache: "no-store" });
        if (!info.ok) throw new Error("info " + info.status);
        statistic = (await info.json()).pageStatistic;
      }
      const answer = await fetch("v1/leaderboards/" + encodeURIComponent(statistic) + "?start=0&max=100", { cache: "no-store" });
      if (!answer.ok) throw new Error("leaderboard " + answer.status);
      show(await answer.json());
      const today = await fetch("v1/daily?statistic=" + encodeURIComponent(statistic), { cache: "no-store" });
      // An error status here leaves the last daily board as it was and does not mark the page
      // offline; a failed connection does.
      if (today.ok) showDaily(await today.json());
    } catch (e) {
      // The rows already drawn stay visible; the next successful main board clears this state.
      status.classList.add("offline");
      status.textContent = "The server cannot be reached; trying again.";
    } finally {
      // Scheduled after success and failure alike, and only once the round is over, so refreshes
      // never overlap: a round of 2 seconds puts the next start 7 seconds after its own.
      setTimeout(refresh, refreshMs);
    }
  }

  refresh();
})();
