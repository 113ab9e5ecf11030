{
  "name": "AppUpdateNoticePanel",
  "behaviours": [
    {
      "type": "Engine.Widgets.RectTransform",
      "fields": {
        "m_anchoredPosition": [
          0,
          0
        ],
        "m_sizeDelta": [
          0,
          0
        ],
        "m_anchorMin": [
          0,
          0
        ],
        "m_anchorMax": [
          1,
          1
        ]
      }
    },
    {
      "type": "Veltrane.GameFramework.UIHierarchy",
      "fields": {
        "widgets": [
          {
            "name": "BtnClose",
            "item": {
              "$node": "Window/BtnClose",
              "$behaviour": "Veltrane.GameFramework.ButtonEx"
            }
          },
          {
            "name": "BtnGoto",
            "item": {
              "$node": "Window/BtnGoto",
              "$behaviour": "Veltrane.GameFramework.ButtonEx"
            }
          },
          {
            "name": "TxtGoto",
            "item": {
              "$node": "Window/BtnGoto/TxtGoto",
              "$behaviour": "Veltrane.GameFramework.TextEx"
            }
          },
          {
            "name": "TxtContent",
            "item": {
              "$node": "Window/TxtContent",
              "$behaviour": "Veltrane.GameFramework.TextEx"
            }
          },
          {
            "name": "TxtTitle",
            "item": {
              "$node": "Window/TxtTitle",
              "$behaviour": "Veltrane.GameFramework.TextEx"
            }
          }
        ]
      }
    }
  ],
  "children": [
    {
      "name": "BgMask",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              0
            ],
            "m_sizeDelta": [
              0,
              0
            ],
            "m_anchorMin": [
              0,
              0
            ],
            "m_anchorMax": [
              1,
              1
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0,
              "G": 0,
              "B": 0,
              "A": 0.6
            }
          }
        }
      ]
    },
    {
      "name": "Window",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              20
            ],
            "m_sizeDelta": [
              760,
              460
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0.13,
              "G": 0.15,
              "B": 0.2,
              "A": 1
            }
          }
        }
      ],
      "children": [
        {
          "name": "TxtTitle",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  185
                ],
                "m_sizeDelta": [
                  680,
                  60
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "",
                "m_fontSize": 34,
                "m_color": {
                  "R": 1,
                  "G": 0.85,
                  "B": 0.35,
                  "A": 1.0
                },
                "m_alignment": "MiddleCenter",
                "RaycastTarget": false
              }
            }
          ]
        },
        {
          "name": "TxtContent",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  20
                ],
                "m_sizeDelta": [
                  680,
                  240
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "",
                "m_fontSize": 26,
                "m_color": {
                  "R": 1,
                  "G": 1,
                  "B": 1,
                  "A": 1.0
                },
                "m_alignment": "UpperLeft",
                "RaycastTarget": false
              }
            }
          ]
        },
        {
          "name": "BtnGoto",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  -170
                ],
                "m_sizeDelta": [
                  260,
                  76
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.ImageEx",
              "fields": {
                "m_color": {
                  "R": 0.95,
                  "G": 0.7,
                  "B": 0.15,
                  "A": 1.0
                }
              }
            },
            {
              "type": "Veltrane.GameFramework.ButtonEx",
              "fields": {
                "m_targetGraphic": {
                  "$node": "Window/BtnGoto"
                }
              }
            }
          ],
          "children": [
            {
              "name": "TxtGoto",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      0,
                      0
                    ],
                    "m_sizeDelta": [
                      0,
                      0
                    ],
                    "m_anchorMin": [
                      0,
                      0
                    ],
                    "m_anchorMax": [
                      1,
                      1
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.TextEx",
                  "fields": {
                    "m_text": "",
                    "m_fontSize": 28,
                    "m_color": {
                      "R": 1,
                      "G": 1,
                      "B": 1,
                      "A": 1.0
                    },
                    "m_alignment": "MiddleCenter",
                    "RaycastTarget": false
                  }
                }
              ]
            }
          ]
        },
        {
          "name": "BtnClose",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  345,
                  195
                ],
                "m_sizeDelta": [
                  56,
                  56
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.ImageEx",
              "fields": {
                "m_color": {
                  "R": 0.35,
                  "G": 0.38,
                  "B": 0.45,
                  "A": 1.0
                }
              }
            },
            {
              "type": "Veltrane.GameFramework.ButtonEx",
              "fields": {
                "m_targetGraphic": {
                  "$node": "Window/BtnClose"
                }
              }
            }
          ],
          "children": [
            {
              "name": "TxtClose",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      0,
                      0
                    ],
                    "m_sizeDelta": [
                      0,
                      0
                    ],
                    "m_anchorMin": [
                      0,
                      0
                    ],
                    "m_anchorMax": [
                      1,
                      1
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.TextEx",
                  "fields": {
                    "m_text": "X",
                    "m_fontSize": 28,
                    "m_color": {
                      "R": 1,
                      "G": 1,
                      "B": 1,
                      "A": 1.0
                    },
                    "m_alignment": "MiddleCenter",
                    "RaycastTarget": false
                  }
                }
              ]
            }
          ]
        }
      ]
    }
  ]
}
